'use strict';

// The test-control API: tests reset the service, read back what the client sent,
// edit accounts and make paths misbehave. No token; the service listens on loopback only.
const express = require('express');
const { state, reset, upsertUser, user, SEED_USERS } = require('./state');
const { isKnownMode, setBehaviour } = require('./behave');
const { setWelcomeState } = require('./routes-home');
const { messageOf, statusOf, sendError } = require('./errors');
const clock = require('./clock');
const { sentCounts } = require('./socketpeer');

const bad = (res, message) => sendError(res, 400, message);

function shown(u) {
  const { password_hash: _hash, ...rest } = u;
  return rest;
}

// The tables' clock: {"scale": n} runs it n times faster than real time (1 is real time); {"stepped": true}
// stops it until a test moves it on with {"advance": ms}; {"advance": ms, "ifHeld": true} moves it only
// while a held-back reply waits on it. The reply: the clock's status and the events sent to each socket; or
// {error} for a request it cannot do.
function clockControl(body) {
  const { scale, stepped, advance, ifHeld } = body && typeof body === 'object' ? body : {};
  let advanced = false;
  try {
    if (scale !== undefined) clock.setScale(scale);
    if (stepped === true) clock.step();
    if (advance !== undefined) {
      if (!clock.status().stepped) return { error: 'the clock is not stepped' };
      if (ifHeld !== true || clock.status().held > 0) {
        clock.advance(advance);
        advanced = true;
      }
    }
  } catch (e) {
    return { error: e.message };
  }
  return { reply: { ok: true, ...clock.status(), advanced, sent: sentCounts() } };
}

function testRoutes() {
  const router = express.Router();
  router.use(express.json({ limit: '32mb' })); // a 'reply' body may stand for a huge reply

  router.post('/reset', (req, res) => {
    // Real time first: what the reset sets going (the seeded tournaments' countdowns) runs on it.
    clock.resetClock();
    reset();
    res.json({ ok: true });
  });

  router.post('/clock', (req, res) => {
    const { error, reply } = clockControl(req.body);
    if (error) return bad(res, error);
    res.json(reply);
  });

  router.get('/reports', (req, res) => res.json(state.reports));
  router.get('/requests', (req, res) => res.json(state.requests));

  router.post('/behave', (req, res) => {
    const { path, mode, count, status, headers, body, delay } = req.body ?? {};
    if (typeof path !== 'string' || !path.startsWith('/')) return bad(res, 'path must start with "/"');
    if (!isKnownMode(mode)) return bad(res, `unknown mode ${JSON.stringify(mode)}`);
    if (count !== undefined && !(Number.isInteger(count) && count > 0)) {
      return bad(res, 'count must be a positive integer');
    }
    if (status !== undefined && !(Number.isInteger(status) && status >= 100 && status <= 999)) {
      return bad(res, 'status must be a whole number from 100 to 999');
    }
    if (headers !== undefined && (typeof headers !== 'object' || headers === null || Array.isArray(headers))) {
      return bad(res, 'headers must be an object');
    }
    if (body !== undefined && typeof body !== 'string') return bad(res, 'body must be a string');
    if (delay !== undefined && !(Number.isInteger(delay) && delay >= 0)) return bad(res, 'delay must be a whole number of ms');
    setBehaviour(path, mode, count, { status, headers, body, delay });
    res.json({ ok: true });
  });

  // Account records go out without their password hash.
  router.get('/users', (req, res) => res.json([...state.users.values()].map(shown)));
  router.get('/users/:id', (req, res) => {
    const u = user(req.params.id);
    if (!u) return sendError(res, 404, 'no such user');
    res.json(shown(u));
  });
  router.post('/users', (req, res) => {
    const patch = req.body;
    if (!patch || typeof patch !== 'object' || Array.isArray(patch)) return bad(res, 'expected a JSON object');
    res.json(shown(upsertUser(patch)));
  });
  // The seeded accounts as seeded, clear-text passwords included (they are test equipment).
  router.get('/seed', (req, res) => res.json(SEED_USERS));

  require('./routes-account').accountTestRoutes(router);
  require('./wallet/routes').walletTestRoutes(router);
  require('./wallet/history-routes').historyTestRoutes(router);
  require('./rummy/rules-testctl').rulesTestRoutes(router);
  require('./socketpeer').peerTestRoutes(router);
  require('./teenpatti/routes').teenPattiTestRoutes(router);
  require('./rummy/point').pointTestRoutes(router);
  require('./rummy/pool').poolTestRoutes(router);
  require('./rummy/tournament').tournamentTestRoutes(router);
  require('./rummy/deal').dealTestRoutes(router);

  // {"user_id", "collected_days"?, "today_collected"?: "0" | "1"}
  router.post('/welcome_bonus', (req, res) => {
    const { user_id: id, ...rest } = req.body ?? {};
    const u = user(id ?? '');
    if (!u) return sendError(res, 404, 'no such user');
    res.json(setWelcomeState(u, rest));
  });

  router.use((err, req, res, next) => bad(res, messageOf(err, statusOf(err))));
  return router;
}

module.exports = { testRoutes, clockControl };
