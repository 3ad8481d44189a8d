'use strict';

// Home-screen endpoints: balances, the welcome bonus, notifications and the
// winners feed. The profile and settings replies live in routes-user.js.
//
// Per-account state kept on the user record:
//   welcome_collected_days  number of bonus days collected so far
//   welcome_collected_on    the day (YYYY-MM-DD, service time) of the last collection
//   notifications           optional list replacing the seeded notifications
const express = require('express');
const { replyJson } = require('./behave');
const { signedInOnly } = require('./session');
const { WELCOME_BONUS_DAYS, NOTIFICATIONS, BOT_USERS } = require('./home-seed');
const ledger = require('./wallet/ledger');

function today() {
  const d = new Date();
  const pad = (n) => String(n).padStart(2, '0');
  return `${d.getFullYear()}-${pad(d.getMonth() + 1)}-${pad(d.getDate())}`;
}

function welcomeState(u) {
  const collected = Number.parseInt(u.welcome_collected_days ?? '0', 10) || 0;
  return { collected, todayCollected: u.welcome_collected_on === today() };
}

function wallet(req, res, u) {
  replyJson(req, res, {
    message: 'Success',
    wallet: u.wallet ?? '0',
    winning_wallet: u.winning_wallet ?? '0',
    bonus_wallet: u.bonus_wallet ?? '0',
    // What may be withdrawn beyond the winnings: the client's withdrawal screen adds the two.
    unutilized_wallet: u.unutilized_wallet ?? '0',
    code: 200,
  });
}

function welcomeBonus(req, res, u) {
  const { collected, todayCollected } = welcomeState(u);
  replyJson(req, res, {
    message: 'Success',
    today_collected: todayCollected ? '1' : '0',
    collected_days: collected,
    welcome_bonus: WELCOME_BONUS_DAYS,
    code: 200,
  });
}

function collectWelcomeBonus(req, res, u) {
  const { collected, todayCollected } = welcomeState(u);
  if (collected >= WELCOME_BONUS_DAYS.length) {
    return replyJson(req, res, { message: 'You have collected every day of your welcome bonus', code: 406 });
  }
  if (todayCollected) {
    return replyJson(req, res, { message: 'Today\'s bonus is already collected, come back tomorrow', code: 406 });
  }
  const coin = Number.parseFloat(WELCOME_BONUS_DAYS[collected].coin);
  ledger.credit(u, Math.round(coin * 100), 'bonus_wallet', { kind: 'welcome_bonus', ref: `day-${collected + 1}`, note: 'Welcome bonus' });
  u.welcome_collected_days = String(collected + 1);
  u.welcome_collected_on = today();
  replyJson(req, res, { message: `Day ${collected + 1} bonus of ${coin} coins collected`, code: 200 });
}

function notifications(req, res, u) {
  const list = Array.isArray(u.notifications) ? u.notifications : NOTIFICATIONS;
  replyJson(req, res, { message: 'Success', notification: list, code: 200 });
}

// The winners feed is public: the client sends it without a session.
function randomBotUsers(req, res) {
  replyJson(req, res, { List: BOT_USERS, message: 'Success', code: 200 });
}

function homeRoutes() {
  const router = express.Router();
  router.post('/User/wallet', signedInOnly(wallet));
  router.post('/User/welcome_bonus', signedInOnly(welcomeBonus));
  router.post('/User/collect_welcome_bonus', signedInOnly(collectWelcomeBonus));
  router.post('/User/getNotifications', signedInOnly(notifications));
  router.post('/User/randomBoatUsers', randomBotUsers);
  return router;
}

// Test control: set an account's welcome-bonus state.
function setWelcomeState(u, { collected_days: days, today_collected: todayCollected }) {
  if (days !== undefined) u.welcome_collected_days = String(days);
  if (todayCollected !== undefined) {
    u.welcome_collected_on = String(todayCollected) === '1' ? today() : '';
  }
  return welcomeState(u);
}

module.exports = { homeRoutes, setWelcomeState };
