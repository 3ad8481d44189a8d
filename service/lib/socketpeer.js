'use strict';

// The socket side's test equipment, the same for every namespace:
//   - a log of the events each namespace received (payloads kept, tokens masked);
//   - emitting a chosen event to the sockets of a user (those that named the user in any event) or to all;
//   - per-event misbehaviour: the next N events of a name are not handed to the table, and the sender gets
//     a spoiled reply instead ("garbage", "refuse"), none ("silent"), or loses its connection ("drop");
//     or the table does hear it, and the connection is cut in place of its reply ("lost").
// Tables reply through their own listeners; the peer stands in front of them (a socket middleware).
const { onReset, keepRecent } = require('./state');
const { signedIn } = require('./session');

const MODES = new Set(['normal', 'garbage', 'silent', 'refuse', 'drop', 'lost']);
const LOG_LIMITS = Object.freeze({ entries: 1000, bytes: 8 * 1024 * 1024 });
const GARBAGE = '<html>oops</html>';
const REFUSED = 'Refused by the test';

let received = []; // [{seq, ns, event, user_id, tokenValid, payload}]
let seq = 0;
let behaviours = new Map(); // `${ns} ${event}` -> {mode, remaining}
let waiters = new Set(); // long polls waiting for a new entry
const namespaces = new Map(); // name -> socket.io namespace

onReset(() => {
  received = [];
  behaviours = new Map();
  for (const wake of waiters) wake();
});

const keyOf = (ns, event) => `${ns} ${event}`;

// A payload as the log keeps it: every key named like a token masked, at any depth.
function masked(value, depth = 0) {
  if (Array.isArray(value)) return depth > 8 ? '(deep)' : value.map((v) => masked(v, depth + 1));
  if (!value || typeof value !== 'object') return value;
  if (depth > 8) return '(deep)';
  const out = {};
  for (const [k, v] of Object.entries(value)) {
    out[k] = /token/i.test(k) && v != null && v !== '' ? '(hidden)' : masked(v, depth + 1);
  }
  return out;
}

// The user an event names, when it names one (a record with user_id).
function userOf(payload) {
  const id = payload && typeof payload === 'object' ? payload.user_id : undefined;
  return typeof id === 'string' || typeof id === 'number' ? String(id) : '';
}

function record(ns, socket, event, payload) {
  const userId = userOf(payload);
  if (userId) socket.data.peerUsers ??= new Set();
  if (userId) socket.data.peerUsers.add(userId);
  const tokenValid = userId !== '' && signedIn(userId, payload.token) !== null;
  seq += 1;
  keepRecent(received, { seq, ns, event, user_id: userId, tokenValid, payload: masked(payload) }, LOG_LIMITS);
  for (const wake of waiters) wake();
}

// Takes the behaviour of the next event of that name (counting down a limited one).
function takeBehaviour(ns, event) {
  const key = keyOf(ns, event);
  const b = behaviours.get(key);
  if (!b) return 'normal';
  b.remaining -= 1;
  if (b.remaining <= 0) behaviours.delete(key);
  return b.mode;
}

function spoil(socket, event, mode) {
  if (mode === 'garbage') socket.emit(event, GARBAGE);
  else if (mode === 'refuse') socket.emit(event, { code: 406, message: REFUSED });
  else if (mode === 'drop') socket.disconnect(true);
  // 'silent': nothing at all
}

// Stands the peer in front of a namespace; attached before its table, so it sees each socket first.
function attach(ns, nsp) {
  namespaces.set(ns, nsp);
  nsp.on('connection', (socket) => watch(ns, socket));
}

function watch(ns, socket) {
  // Events sent to the socket, so that a test stepping the clock can wait until the client has them all.
  socket.data.sent = 0;
  socket.onAnyOutgoing(() => {
    socket.data.sent += 1;
  });
  socket.use(([event, payload], next) => {
    record(ns, socket, event, payload);
    const mode = takeBehaviour(ns, event);
    if (mode === 'normal') return next();
    if (mode === 'lost') {
      loseReply(socket, event);
      return next();
    }
    spoil(socket, event, mode);
    // The event stops here: the table never hears of it.
  });
}

// The next reply of that event on the socket never leaves: the connection is cut instead.
function loseReply(socket, event) {
  const emit = socket.emit;
  socket.emit = function (name, ...args) {
    if (name !== event) return emit.call(this, name, ...args);
    socket.emit = emit;
    socket.disconnect(true);
    return true;
  };
}

function setBehaviour(ns, event, mode, count) {
  const key = keyOf(ns, event);
  if (mode === 'normal') behaviours.delete(key);
  else behaviours.set(key, { mode, remaining: Number.isInteger(count) && count > 0 ? count : Infinity });
}

// Emits to the sockets of the namespace that named the user in any event, or to all of them. Returns the count.
function emitTo(ns, userId, event, payload) {
  const nsp = namespaces.get(ns);
  if (!nsp) return 0;
  let sent = 0;
  for (const socket of nsp.sockets.values()) {
    if (userId != null && !socket.data.peerUsers?.has(String(userId))) continue;
    if (payload === undefined) socket.emit(event);
    else socket.emit(event, payload);
    sent += 1;
  }
  return sent;
}

// How many events each connected socket has been sent: {socket id: count}.
function sentCounts() {
  const counts = {};
  for (const nsp of namespaces.values()) {
    for (const socket of nsp.sockets.values()) counts[socket.id] = socket.data.sent ?? 0;
  }
  return counts;
}

function matching(query) {
  const after = Number(query.after ?? 0) || 0;
  return received.filter((e) => e.seq > after
    && (query.ns === undefined || e.ns === query.ns)
    && (query.event === undefined || e.event === query.event)
    && (query.user_id === undefined || e.user_id === String(query.user_id)));
}

const bad = (res, message) => res.status(400).json({ code: 400, message });
const isText = (v) => typeof v === 'string' && v !== '';

function peerTestRoutes(router) {
  // ?ns=&event=&user_id=&after=<seq>&wait=<ms>: the events received, oldest first. With wait, a reply with
  // nothing to show waits (real time, at most 30 s) until a matching event arrives.
  router.get('/sockets/received', (req, res) => {
    const query = req.query ?? {};
    const wait = Math.min(Math.max(Number(query.wait ?? 0) || 0, 0), 30000);
    const found = matching(query);
    if (found.length > 0 || wait === 0) return res.json(found);
    let timer = null;
    const done = () => {
      waiters.delete(check);
      clearTimeout(timer);
      if (!res.writableEnded) res.json(matching(query));
    };
    const check = () => {
      if (matching(query).length > 0) done();
    };
    waiters.add(check);
    timer = setTimeout(done, wait);
    res.on('close', () => {
      waiters.delete(check);
      clearTimeout(timer);
    });
  });

  // {ns, user_id?, event, payload?}
  router.post('/sockets/emit', (req, res) => {
    const { ns, user_id: userId, event, payload } = req.body ?? {};
    if (!isText(ns) || !isText(event)) return bad(res, 'ns and event must be non-empty text');
    if (!namespaces.has(ns)) return bad(res, `unknown namespace ${ns}`);
    res.json({ ok: true, sent: emitTo(ns, userId, event, payload) });
  });

  const behave = (nsOf) => (req, res) => {
    const { event, mode, count } = req.body ?? {};
    const ns = nsOf(req.body ?? {});
    if (!isText(ns) || !isText(event)) return bad(res, 'ns and event must be non-empty text');
    if (!MODES.has(mode)) return bad(res, `unknown mode ${JSON.stringify(mode)}`);
    if (count !== undefined && !(Number.isInteger(count) && count > 0)) return bad(res, 'count must be a positive integer');
    setBehaviour(ns, event, mode, count);
    res.json({ ok: true });
  };
  // {ns, event, mode, count?}
  router.post('/sockets/behave', behave((b) => b.ns));
  // {event, mode, count?}: the same for the "/rummy" namespace
  router.post('/rummy/behave', behave(() => '/rummy'));
}

module.exports = { attach, peerTestRoutes, emitTo, sentCounts, GARBAGE, REFUSED };
