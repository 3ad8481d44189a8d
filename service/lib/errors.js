'use strict';

// Every error answers JSON: {"code": <status>, "message": <text>}. The text is the
// error's own only when it was made for the client (a body over a limit, a form
// with a file); anything else gets the status's standard name, so no stack, file
// path or library detail ever leaves the service. Server faults go to the log.
const { STATUS_CODES } = require('node:http');

function statusOf(err) {
  const status = Number(err?.status ?? err?.statusCode);
  if (err?.name === 'MulterError') return 400;
  return Number.isInteger(status) && status >= 400 && status <= 599 ? status : 500;
}

function messageOf(err, status) {
  const own = status < 500 && (err?.expose === true || err?.name === 'MulterError');
  return own && typeof err.message === 'string' && err.message !== '' ? err.message : STATUS_CODES[status] ?? 'Error';
}

function jsonError(err, req, res, next) { // eslint-disable-line no-unused-vars
  const status = statusOf(err);
  if (status >= 500) process.stderr.write(`[service] ${req.method} ${req.path}: ${err?.stack ?? err}\n`);
  if (res.headersSent) {
    req.socket.destroy();
    return;
  }
  res.status(status).json({ code: status, message: messageOf(err, status) });
}

const errorBody = (status) => JSON.stringify({ code: status, message: STATUS_CODES[status] ?? 'Error' });

// The same error as a whole HTTP reply, for a connection that no express response stands for
// (a request the HTTP parser refused, a refused WebSocket upgrade).
function rawJsonError(status) {
  const body = errorBody(status);
  return `HTTP/1.1 ${status} ${STATUS_CODES[status] ?? 'Error'}\r\nContent-Type: application/json; charset=utf-8\r\n`
    + `Content-Length: ${Buffer.byteLength(body)}\r\nConnection: close\r\n\r\n${body}`;
}

// An error of the service's own making (the test-control API's refusals), in the same shape.
function sendError(res, status, message) {
  res.status(status).json({ code: status, message });
}

function jsonNotFound(req, res) {
  res.status(404).json({ code: 404, message: 'Not Found' });
}

module.exports = { jsonError, jsonNotFound, sendError, rawJsonError, errorBody, statusOf, messageOf };
