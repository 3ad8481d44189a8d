'use strict';

// Misbehaviour on demand: a test tells the service how to spoil the replies of a path.
const { state } = require('./state');
const clock = require('./clock');

const ANOTHER_DEVICE = 'Your account is logged in on another device';

const API_MODES = new Set([
  'normal', '411', '411_no_setting', 'no_setting', 'no_imb_gateway', 'garbage', 'notice_prefix', 'trailing_html',
  'status500json', 'empty', 'blank', 'drop',
]);
const IMAGE_MODES = new Set(['normal', '404', 'not_image', 'empty', 'drop']);
// Modes for any path: 'stall' sends the headers and then nothing; 'drip:<ms>' sends the body one byte
// every <ms>; 'reply' answers with the status, headers and body the test gave; 'raw' writes the test's
// text to the connection as it stands (a status line that no HTTP library would write) and closes it.
const ANY_MODES = new Set(['stall', 'reply', 'raw']);
const DELAY = /^delay:(\d+)$/;
const DRIP = /^drip:(\d+)$/;

function isKnownMode(mode) {
  return typeof mode === 'string'
    && (API_MODES.has(mode) || IMAGE_MODES.has(mode) || ANY_MODES.has(mode) || DELAY.test(mode) || DRIP.test(mode));
}

// Paths match without regard to case, as the routes do.
const keyOf = (path) => String(path).replace(/\/+$/, '').toLowerCase();

function requestPath(req) {
  return req.originalUrl.split('?')[0];
}

// `reply` holds what the 'reply' and 'raw' modes send: { status, headers, body }.
function setBehaviour(path, mode, count, reply) {
  path = keyOf(path);
  if (mode === 'normal') {
    state.behaviours.delete(path);
    return;
  }
  const remaining = Number.isInteger(count) && count > 0 ? count : Infinity;
  state.behaviours.set(path, { mode, remaining, reply: reply ?? {} });
}

// The behaviour for a request path: an exact path wins over its folder ("/data/post").
// Each use counts down a limited behaviour; when spent the path is normal again.
function takeBehaviour(path) {
  let key = keyOf(path);
  if (!state.behaviours.has(key)) {
    key = key.slice(0, key.lastIndexOf('/'));
    if (!state.behaviours.has(key)) return { mode: 'normal', reply: {} };
  }
  const behaviour = state.behaviours.get(key);
  behaviour.remaining -= 1;
  if (behaviour.remaining <= 0) state.behaviours.delete(key);
  return behaviour;
}

// The modes that work the same on every path. Returns true when it has taken the reply over.
function sendSpoiled(req, res, behaviour, type, body) {
  const { mode, reply } = behaviour;
  if (mode === 'stall') {
    res.writeHead(200, { 'Content-Type': type, 'Content-Length': Buffer.byteLength(body) });
    res.flushHeaders();
    return true;
  }
  const drip = DRIP.exec(mode);
  if (drip) {
    const bytes = Buffer.from(body);
    res.writeHead(200, { 'Content-Type': type, 'Content-Length': bytes.length });
    res.flushHeaders();
    let sent = 0;
    const timer = setInterval(() => {
      if (res.destroyed || sent >= bytes.length) {
        clearInterval(timer);
        if (!res.destroyed) res.end();
        return;
      }
      res.write(bytes.subarray(sent, sent + 1));
      sent += 1;
    }, Number(drip[1]));
    res.on('close', () => clearInterval(timer));
    return true;
  }
  if (mode === 'reply') {
    // `delay` (ms): the reply leaves that much later, so that a later request can overtake it.
    const send = () => {
      if (res.destroyed || res.writableEnded) return;
      res.writeHead(reply.status ?? 200, reply.headers ?? {});
      res.end(reply.body ?? '');
    };
    if (Number.isInteger(reply.delay) && reply.delay > 0) clock.hold(reply.delay, send);
    else send();
    return true;
  }
  if (mode === 'raw') {
    req.socket.end(reply.body ?? '');
    return true;
  }
  return false;
}

function delayOf(mode) {
  const m = DELAY.exec(mode);
  return m ? Number(m[1]) : 0;
}

function sendText(res, status, type, text) {
  res.status(status).type(type).send(text);
}

// Sends a JSON reply, spoiled the way the test asked for this path.
function replyJson(req, res, body) {
  const behaviour = takeBehaviour(requestPath(req));
  if (sendSpoiled(req, res, behaviour, 'application/json', JSON.stringify(body))) return;
  const { mode } = behaviour;
  const wait = delayOf(mode);
  if (wait > 0) {
    clock.hold(wait, () => sendJsonAs(req, res, body, 'normal'));
    return;
  }
  sendJsonAs(req, res, body, mode);
}

function sendJsonAs(req, res, body, mode) {
  if (res.destroyed || res.writableEnded) return;
  const json = (value) => JSON.stringify(value);
  switch (mode) {
    case '411':
      return sendText(res, 200, 'application/json', json({
        code: 411, message: ANOTHER_DEVICE, ...(body.setting ? { setting: body.setting } : {}),
      }));
    case '411_no_setting':
      return sendText(res, 200, 'application/json', json({ code: 411, message: ANOTHER_DEVICE }));
    case 'no_setting': {
      const { setting, ...rest } = body;
      return sendText(res, 200, 'application/json', json(rest));
    }
    case 'no_imb_gateway': {
      const { imb_gateway, ...setting } = body.setting ?? {};
      return sendText(res, 200, 'application/json', json({ ...body, setting }));
    }
    case 'garbage':
      return sendText(res, 200, 'text/html', '<html>oops</html>');
    case 'notice_prefix':
      return sendText(res, 200, 'application/json', 'Server notice\n' + json(body));
    case 'trailing_html':
      return sendText(res, 200, 'application/json', json(body) + '\n<html>');
    case 'status500json':
      return sendText(res, 500, 'application/json', json(body));
    case 'empty':
      return sendText(res, 200, 'application/json', '');
    case 'blank':
      return sendText(res, 200, 'application/json', '   \n ');
    case 'drop':
      return req.socket.destroy();
    default:
      return sendText(res, 200, 'application/json', json(body));
  }
}

module.exports = {
  ANOTHER_DEVICE, isKnownMode, setBehaviour, takeBehaviour, sendSpoiled, delayOf, replyJson, requestPath,
};
