'use strict';

// The wallet statement: a row per movement of the whole wallet on the ledger, newest first.
// A test can set an account's rows (and the reply's code) as given.
const { onReset } = require('../state');
const ledger = require('./ledger');

const SOURCES = Object.freeze({
  deposit: 'Deposit', plan_bonus: 'Plan bonus', welcome_bonus: 'Welcome bonus', withdrawal: 'Withdrawal',
  refund: 'Withdrawal refund', rummy_point: 'Point Rummy', rummy_pool: 'Pool Rummy', teenpatti_bet: 'Teen Patti bet',
  teenpatti_win: 'Teen Patti win', deal_boot: 'Deal Rummy boot', deal_refund: 'Deal Rummy boot returned',
  deal_prize: 'Deal Rummy win', void: 'Game void, stake returned',
});
// An account's opening balances (and balances a test set) are where its statement starts, not movements.
const SET_UP = new Set(['opening', 'adjust']);

let given;
onReset(() => {
  given = new Map(); // user id -> { entries, code }
});

function rows(userId) {
  return ledger.movements(userId).filter((m) => m.balance === 'wallet' && !SET_UP.has(m.kind)).reverse().map((m) => ({
    id: m.id,
    user_id: m.user_id,
    source: SOURCES[m.kind] ?? m.kind,
    source_id: m.ref,
    amount: m.amount,
    admin_commission: '0',
    current_wallet: m.after,
    added_date: m.added_date,
    isDeleted: '0',
  }));
}

function reply(userId) {
  const set = given.get(String(userId));
  if (set) return { message: 'Success', statement: set.entries, code: set.code };
  const list = rows(userId);
  return { message: list.length ? 'Success' : 'No statement yet', statement: list, code: 200 };
}

module.exports = { reply, given: () => given };
