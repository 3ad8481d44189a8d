'use strict';

// The common front of every REST call under /api: body parsing, the request log
// that tests read back, and the API-token check.
const express = require('express');
const multer = require('multer');
const { apiToken } = require('../config');
const { state } = require('./state');
const { replyJson } = require('./behave');

const forms = multer({ limits: { fieldSize: 10 * 1024 * 1024 } }).none();
const urlencoded = express.urlencoded({ extended: false, limit: '10mb' });
const text = express.text({ type: () => true, limit: '10mb' });

function bodyKind(req) {
  if (req.is('multipart/form-data')) return 'multipart';
  if (req.is('application/x-www-form-urlencoded')) return 'urlencoded';
  if (req.is('application/json')) return 'json';
  return req.headers['content-type'] ? 'other' : '';
}

// Fills req.fields with the form fields (multipart or URL-encoded) or the
// parsed JSON object, and req.rawText with a non-form body's text.
function parseBody(req, res, next) {
  req.bodyKind = bodyKind(req);
  const done = (err) => {
    if (err) return next(err);
    if (typeof req.body === 'string') {
      req.rawText = req.body;
      req.fields = parseJsonOrNull(req.body);
    } else {
      req.fields = { ...(req.body ?? {}) };
    }
    next();
  };
  if (req.bodyKind === 'multipart') return forms(req, res, done);
  if (req.bodyKind === 'urlencoded') return urlencoded(req, res, done);
  return text(req, res, done);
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

function logRequest(req, fields) {
  state.requests.push({
    method: req.method,
    path: req.originalUrl.split('?')[0],
    bodyKind: req.bodyKind ?? '',
    fields: fields ?? {},
    ...tokenOf(req),
  });
}

function requireToken(req, res, next) {
  if (tokenOf(req).tokenValid) return next();
  replyJson(req, res, { code: 401, message: 'Invalid API token' });
}

// Front router: mount the endpoint routers on the returned router.
function apiFront() {
  const router = express.Router();
  router.use(parseBody);
  router.use((req, res, next) => {
    logRequest(req, req.fields);
    next();
  });
  return router;
}

function apiNotFound(req, res) {
  replyJson(req, res, { code: 404, message: 'Not Found' });
}

// Body errors (a file part in a form, a body over the limit) still answer JSON.
function apiError(err, req, res, next) {
  if (res.headersSent) return next(err);
  res.status(400).json({ code: 400, message: String(err.message || err) });
}

module.exports = { apiFront, requireToken, apiNotFound, apiError, tokenOf, logRequest };
