'use strict';

// The Teen Patti REST endpoints (session user_id + token, else 411) and their test controls.
const express = require('express');
const { replyJson } = require('../behave');
const { signedInOnly } = require('../session');
const { sendError } = require('../errors');
const tables = require('./tables');
const hands = require('./hands');

// "/api/game/get_table_master": the tables by boot value; 205 when the player is already seated at one.
function tableMaster(req, res, u) {
  const seated = tables.isSeated(u.id);
  replyJson(req, res, {
    message: seated ? 'You are already seated at a Teen Patti table' : 'Success',
    table_data: tables.masterRows(),
    code: seated ? 205 : 200,
  });
}

// "/api/game/status": the table as this player may see it.
function status(req, res, u) {
  replyJson(req, res, tables.statusFor(u, req.fields.table_id));
}

function teenPattiRoutes() {
  const router = express.Router();
  router.post('/game/get_table_master', signedInOnly(tableMaster));
  router.post('/game/status', signedInOnly(status));
  return router;
}

// A fixed deal: a list of hands of three distinct cards, no card twice; null when it is none.
function dealOf(list) {
  if (!Array.isArray(list)) return null;
  const deal = list.map((hand) => (Array.isArray(hand) && hand.length === 3 ? hand.map(hands.normalize) : null));
  const cards = deal.flat();
  if (deal.includes(null) || cards.includes(null) || new Set(cards).size !== cards.length) return null;
  return deal;
}

function botsOf(bots) {
  if (Number.isInteger(bots) && bots >= 0 && bots <= 4) return bots;
  const words = (v) => v === undefined || (Array.isArray(v) && v.every((w) => typeof w === 'string'));
  if (Array.isArray(bots) && bots.length <= 4
    && bots.every((b) => b && typeof b === 'object' && words(b.plays) && words(b.answers))) return bots;
  return null;
}

// POST /__test/teenpatti/deal {hands?, bots?}
function teenPattiTestRoutes(router) {
  router.post('/teenpatti/deal', (req, res) => {
    const { hands: handList, bots } = req.body ?? {};
    const deal = handList === undefined ? undefined : dealOf(handList);
    if (deal === null) return sendError(res, 400, 'hands must be lists of three cards, no card twice');
    const seating = bots === undefined ? undefined : botsOf(bots);
    if (seating === null) return sendError(res, 400, 'bots must be 0 to 4, or up to 4 objects {plays?, answers?}');
    if (deal) tables.addDeal(deal);
    if (seating !== undefined) tables.setBots(seating);
    res.json({ ok: true });
  });
}

module.exports = { teenPattiRoutes, teenPattiTestRoutes };
