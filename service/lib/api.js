'use strict';

// The common front of every REST call under /api: body parsing, the request log
// that tests read back, and the API-token check.
const express = require('express');
const multer = require('multer');
const { apiToken } = require('../config');
const { state, keepRecent } = require('./state');
const { replyJson } = require('./behave');

// Limits of what one request may carry. The client sends a picture as Base64 text of a few MB in one
// field, and the identity form two of them; nothing legitimate has more than a few dozen fields.
const LIMITS = Object.freeze({
  fieldBytes: 10 * 1024 * 1024,
  fields: 64,
  fieldNameBytes: 200,
  bodyBytes: 24 * 1024 * 1024,
  // Of a request without a valid API token only this much is read and kept (the rest is read and dropped).
  uncheckedBytes: 4 * 1024,
});

const forms = multer({
  limits: {
    fieldSize: LIMITS.fieldBytes, fields: LIMITS.fields, parts: LIMITS.fields,
    fieldNameSize: LIMITS.fieldNameBytes, files: 0,
  },
}).none();
const urlencoded = express.urlencoded({ extended: false, limit: LIMITS.bodyBytes, parameterLimit: LIMITS.fields });
const text = express.text({ type: () => true, limit: LIMITS.bodyBytes });

function bodyKind(req) {
  if (req.is('multipart/form-data')) return 'multipart';
  if (req.is('application/x-www-form-urlencoded')) return 'urlencoded';
  if (req.is('application/json')) return 'json';
  return req.headers['content-type'] ? 'other' : '';
}

function httpError(status, message) {
  return Object.assign(new Error(message), { status, expose: true });
}

const tooLarge = () => httpError(413, `The body is larger than ${LIMITS.bodyBytes} bytes`);

// Fills req.fields with the form fields (multipart or URL-encoded) or the
// parsed JSON, and req.rawText with a non-form body's text. Without a
// valid API token only the first few KB are read (see readUnchecked).
function parseBody(req, res, next) {
  req.bodyKind = bodyKind(req);
  const declared = Number(req.headers['content-length']);
  if (declared > LIMITS.bodyBytes) return next(tooLarge());
  if (!req.tokenValid) return readUnchecked(req, next);
  const done = (err) => {
    // A body the parsers cannot read is the sender's fault; their messages name it without internals.
    if (err) return next(err.status || err.name === 'MulterError' ? err : httpError(400, String(err.message || 'Malformed body')));
    if (typeof req.body === 'string') {
      req.rawText = req.body;
      req.fields = parseJsonOrNull(req.body);
    } else {
      req.fields = { ...(req.body ?? {}) };
      const long = Object.entries(req.fields).find(([, v]) => typeof v === 'string' && v.length > LIMITS.fieldBytes);
      if (long) return next(httpError(413, 'A field is too long'));
    }
    next();
  };
  if (req.bodyKind === 'multipart') {
    forms(req, res, done);
    return capStream(req);
  }
  if (req.bodyKind === 'urlencoded') return urlencoded(req, res, done);
  return text(req, res, done);
}

// Multer has no limit on the whole body; a body without a declared length is counted as it arrives.
function capStream(req) {
  let seen = 0;
  req.on('data', (chunk) => {
    seen += chunk.length;
    if (seen > LIMITS.bodyBytes) req.destroy(tooLarge());
  });
}

// Reads the start of a body whose sender has no valid token: req.rawText gets at
// most LIMITS.uncheckedBytes of it, req.fields the parsed JSON when all of it fit
// (null otherwise) and nothing of a form. The rest is read and dropped, so the
// reply still reaches the client; a body past the size limit ends the connection.
function readUnchecked(req, next) {
  const chunks = [];
  let kept = 0;
  let seen = 0;
  let finished = false;
  const finish = (err) => {
    if (finished) return;
    finished = true;
    if (err) return next(err);
    const raw = Buffer.concat(chunks).toString('utf8');
    req.rawText = raw;
    req.bodyTruncated = seen > kept;
    req.fields = req.bodyKind === 'multipart' || req.bodyKind === 'urlencoded'
      ? {}
      : req.bodyTruncated ? null : parseJsonOrNull(raw);
    next();
  };
  req.on('data', (chunk) => {
    seen += chunk.length;
    if (seen > LIMITS.bodyBytes) {
      req.destroy();
      return finish(tooLarge());
    }
    if (kept < LIMITS.uncheckedBytes) {
      const part = chunk.subarray(0, LIMITS.uncheckedBytes - kept);
      chunks.push(part);
      kept += part.length;
    }
  });
  req.on('end', () => finish());
  req.on('error', (err) => finish(err));
}

function parseJsonOrNull(textBody) {
  try {
    return JSON.parse(textBody);
  } catch {
    return null;
  }
}

function tokenOf(req) {
  const token = req.get('Token');
  return { tokenPresent: token !== undefined, tokenValid: token === apiToken() };
}

function checkToken(req, res, next) {
  Object.assign(req, tokenOf(req));
  next();
}

// What the routes read: the body's fields as text, whatever the body was. A JSON body that is no object
// (or no JSON) has none; a value that is no text (a JSON object or list, a form field named "a[b]") is left out.
function formFields(parsed) {
  if (!parsed || typeof parsed !== 'object' || Array.isArray(parsed)) return {};
  const fields = Object.entries(parsed)
    .filter(([, v]) => typeof v === 'string' || typeof v === 'number' || typeof v === 'boolean')
    .map(([k, v]) => [k, String(v)]);
  return Object.fromEntries(fields);
}

// Passwords never stay in the log: tests see that one was sent, not what it was.
function withoutSecrets(fields) {
  if (!fields || typeof fields !== 'object' || Array.isArray(fields)) return fields ?? {};
  const kept = {};
  for (const [key, value] of Object.entries(fields)) {
    kept[key] = /password/i.test(key) && value !== '' ? '(hidden)' : value;
  }
  return kept;
}

// The request log keeps the fields of requests with a valid API token only.
function logRequest(req, fields) {
  const { tokenPresent, tokenValid } = tokenOf(req);
  keepRecent(state.requests, {
    method: req.method,
    path: req.originalUrl.split('?')[0],
    bodyKind: req.bodyKind ?? '',
    fields: tokenValid ? withoutSecrets(fields) : {},
    tokenPresent,
    tokenValid,
  });
}

// Behind apiFront, whose checkToken has set req.tokenValid.
function requireToken(req, res, next) {
  if (req.tokenValid) return next();
  replyJson(req, res, { code: 401, message: 'Invalid API token' });
}

// Front router: mount the endpoint routers on the returned router.
function apiFront() {
  const router = express.Router();
  router.use(checkToken);
  router.use(parseBody);
  router.use((req, res, next) => {
    logRequest(req, req.fields);
    req.parsedBody = req.fields;
    req.fields = formFields(req.fields);
    next();
  });
  return router;
}

function apiNotFound(req, res) {
  replyJson(req, res, { code: 404, message: 'Not Found' });
}

module.exports = { apiFront, requireToken, apiNotFound, tokenOf, logRequest };
