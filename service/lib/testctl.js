'use strict';

// The test-control API: tests reset the service, read back what the client sent,
// edit accounts and make paths misbehave. No token; the service listens on loopback only.
const express = require('express');
const { state, reset, upsertUser, user } = require('./state');
const { isKnownMode, setBehaviour } = require('./behave');
const { setWelcomeState } = require('./routes-home');

function bad(res, message) {
  res.status(400).json({ error: message });
}

function testRoutes() {
  const router = express.Router();
  router.use(express.json({ limit: '1mb' }));

  router.post('/reset', (req, res) => {
    reset();
    res.json({ ok: true });
  });

  router.get('/reports', (req, res) => res.json(state.reports));
  router.get('/requests', (req, res) => res.json(state.requests));

  router.post('/behave', (req, res) => {
    const { path, mode, count } = req.body ?? {};
    if (typeof path !== 'string' || !path.startsWith('/')) return bad(res, 'path must start with "/"');
    if (!isKnownMode(mode)) return bad(res, `unknown mode ${JSON.stringify(mode)}`);
    if (count !== undefined && !(Number.isInteger(count) && count > 0)) {
      return bad(res, 'count must be a positive integer');
    }
    setBehaviour(path, mode, count);
    res.json({ ok: true });
  });

  router.get('/users', (req, res) => res.json([...state.users.values()]));
  router.get('/users/:id', (req, res) => {
    const u = user(req.params.id);
    if (!u) return res.status(404).json({ error: 'no such user' });
    res.json(u);
  });
  router.post('/users', (req, res) => {
    const patch = req.body;
    if (!patch || typeof patch !== 'object' || Array.isArray(patch)) return bad(res, 'expected a JSON object');
    res.json(upsertUser(patch));
  });

  // {"user_id", "collected_days"?, "today_collected"?: "0" | "1"}
  router.post('/welcome_bonus', (req, res) => {
    const { user_id: id, ...rest } = req.body ?? {};
    const u = user(id ?? '');
    if (!u) return res.status(404).json({ error: 'no such user' });
    res.json(setWelcomeState(u, rest));
  });

  router.use((err, req, res, next) => bad(res, String(err.message || err)));
  return router;
}

module.exports = { testRoutes };
