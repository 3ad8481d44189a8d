'use strict';

// The endpoints of withdrawals, the wallet statement and the game history; plus their test controls.
const express = require('express');
const { replyJson } = require('../behave');
const { signedInOnly } = require('../session');
const { user } = require('../state');
const { sendError } = require('../errors');
const withdraw = require('./withdraw');
const statement = require('./statement');
const history = require('./history');

/**
 * The code set by test control decides the reply. Anything but the number 200 sends no List at
 * all, only the message and that same code.
 */
function presets(req, res) {
  const w = withdraw.state();
  if (w.presetsCode !== 200) return replyJson(req, res, { message: 'No withdrawal amounts offered', code: w.presetsCode });
  replyJson(req, res, { message: 'Success', List: w.presets, code: 200 });
}

/**
 * Shared ending of both withdrawal forms: a non-empty outcome.refused is the text shown to the
 * player, with code 406; any other outcome counts as recorded.
 */
function answer(req, res, outcome) {
  if (outcome.refused) return replyJson(req, res, { message: outcome.refused, code: 406 });
  replyJson(req, res, { message: 'Withdrawal request received: it reaches your bank once approved', code: 200 });
}

function withdrawPreset(req, res, u) {
  // Both ids are compared as text, so a preset with the number 3 matches a form's "3". A missing
  // redeem_id becomes "".
  const preset = withdraw.state().presets.find((p) => String(p.id) === String(req.fields.redeem_id ?? ''));
  if (!preset) return replyJson(req, res, { message: 'This withdrawal amount is no longer offered', code: 406 });
  answer(req, res, withdraw.request(u, withdraw.amountOf(preset.coin), req.fields.type));
}

function withdrawCustom(req, res, u) {
  answer(req, res, withdraw.request(u, withdraw.amountOf(req.fields.amount), req.fields.type));
}

function withdrawalLog(req, res, u) {
  replyJson(req, res, { message: 'Success', data: withdraw.log(u.id), code: 200 });
}

function historyRoutes() {
  const router = express.Router();
  router.post('/Redeem/list', signedInOnly(presets));
  router.post('/Redeem/Withdraw', signedInOnly(withdrawPreset));
  router.post('/Redeem/Withdraw_custom', signedInOnly(withdrawCustom));
  router.post('/User/withdrawal_log', signedInOnly(withdrawalLog));
  router.post('/User/getStatement', signedInOnly((req, res, u) => replyJson(req, res, statement.reply(u.id))));
  // Each handler keeps its own path from the table. history.reply looks it up in LOGS by exact
  // spelling, so the key is passed on, not the URL as requested, which Express matches without
  // regard to case.
  for (const path of Object.keys(history.LOGS)) {
    router.post(path, signedInOnly((req, res, u) => replyJson(req, res, history.reply(path, u.id))));
  }
  return router;
}

/**
 * Returns the id as text, or null once the 404 has been sent; the caller must then send nothing
 * more.
 */
function knownUser(req, res) {
  const id = String(req.body?.user_id ?? '');
  if (!user(id)) {
    sendError(res, 404, 'no such user');
    return null;
  }
  return id;
}

/**
 * Null is a valid answer here (drop the set entries), so undefined marks a failure already
 * answered with 400. Leaving entries out fails too.
 */
function entriesOf(req, res) {
  const { entries } = req.body ?? {};
  if (entries !== null && !Array.isArray(entries)) {
    sendError(res, 400, 'entries must be a list or null');
    return undefined;
  }
  return entries;
}

/**
 * A missing or null code gives 200 and "404" gives 404; text such as "abc" becomes NaN and falls
 * back to 200.
 */
function codeOf(req) {
  const code = Number(req.body?.code ?? 200);
  return Number.isInteger(code) ? code : 200;
}

/**
 * The handlers read req.body, so the router passed in must already parse JSON, as testRoutes sets
 * up before calling this.
 */
function historyTestRoutes(router) {
  // {"presets"?: [...] (sent as given), "code"?: 200 | 404, "minimum"?: rupees}
  router.post('/wallet/withdraw/presets', (req, res) => {
    const w = withdraw.state();
    const { presets: list, code, minimum } = req.body ?? {};
    // Checked before the first assignment, so a refused request leaves the code and the minimum
    // unchanged too.
    if (list !== undefined && !Array.isArray(list)) return sendError(res, 400, 'presets must be a list');
    if (list !== undefined) w.presets = list;
    // Stored as a number because presets compares it strictly with 200; the text "200" would count
    // as a failure.
    if (code !== undefined) w.presetsCode = Number(code);
    if (minimum !== undefined) w.minimum = Number(minimum);
    res.json({ ok: true });
  });

  router.get('/wallet/withdrawals', (req, res) => res.json(withdraw.state().requests.map(withdraw.shown)));

  // {"status": "1" (approved) | "2" (rejected: refunded)}
  router.post('/wallet/withdrawals/:id', (req, res) => {
    // As text, so a JSON number 1 is accepted like "1".
    const status = String(req.body?.status ?? '');
    if (status !== '1' && status !== '2') return sendError(res, 400, 'status must be "1" or "2"');
    const r = withdraw.decide(req.params.id, status);
    if (!r) return sendError(res, 404, 'no such withdrawal');
    res.json(withdraw.shown(r));
  });

  // {"user_id", "entries": [...] | null}: the withdrawal log that account gets (null: the real one).
  router.post('/wallet/withdrawal_log', (req, res) => {
    const id = knownUser(req, res);
    const entries = id && entriesOf(req, res);
    // For an unknown user entries is null as well, which alone would read as a request to clear;
    // hence the test of id first.
    if (!id || entries === undefined) return;
    if (entries === null) withdraw.state().logs.delete(id);
    else withdraw.state().logs.set(id, entries);
    res.json({ ok: true });
  });

  // {"user_id", "entries": [...] | null, "code"?}: the statement that account gets (null: the real one).
  router.post('/wallet/statement', (req, res) => {
    const id = knownUser(req, res);
    const entries = id && entriesOf(req, res);
    if (!id || entries === undefined) return;
    if (entries === null) statement.given().delete(id);
    else statement.given().set(id, { entries, code: codeOf(req) });
    res.json({ ok: true });
  });

  // {"path", "user_id", "entries": [...] | null, "code"?}: one game's history for that account.
  router.post('/wallet/game_history', (req, res) => {
    const id = knownUser(req, res);
    const entries = id && entriesOf(req, res);
    if (!id || entries === undefined) return;
    // setReply ignores case and a leading /api, so "/api/user/Wallet_History" sets
    // "/User/wallet_history". It returns false for a path outside LOGS.
    if (!history.setReply(String(req.body?.path ?? ''), id, entries, codeOf(req))) return sendError(res, 404, 'no such history path');
    res.json({ ok: true });
  });
}

module.exports = { historyRoutes, historyTestRoutes };
