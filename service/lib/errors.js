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

function jsonNotFound(req, res) {
  res.status(404).json({ code: 404, message: 'Not Found' });
}

module.exports = { jsonError, jsonNotFound, statusOf, messageOf };
