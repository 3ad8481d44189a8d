'use strict';

// Money out: the preset withdrawal amounts, both withdrawal requests and the withdrawal log.
// A request is checked (above 0, at least the minimum, at most what is withdrawable) and debited at
// once on the ledger (its rules: ledger.js). A rejection (test control) puts every part back.
const { onReset, user } = require('../state');
const store = require('../store');
const ledger = require('./ledger');
const { paiseOfTyped } = require('./amounts');

const DEFAULT_PRESETS = Object.freeze([
  { id: '1', coin: '10', amount: '10' },
  { id: '2', coin: '25', amount: '25' },
  { id: '3', coin: '50', amount: '50' },
  { id: '4', coin: '100', amount: '100' },
]);

let out;
onReset(() => {
  out = {
    presets: DEFAULT_PRESETS.map((p) => ({ ...p })),
    presetsCode: 200, // the code of the preset reply (404: none to offer)
    minimum: 10, // rupees
    requests: [], // every withdrawal request, oldest first
    logs: new Map(), // user id -> log entries a test set in place of the real log
  };
});

// Kept by the store: the requests, and what a test set (presets, their code, the minimum, logs).
store.collection('withdrawals', {
  entries: () => out.requests.map((r) => [r.id, r]),
  load: (pairs) => {
    out.requests = pairs.map(([, r]) => r).sort((a, b) => Number(a.id) - Number(b.id));
  },
});
store.collection('withdraw_settings', {
  entries: () => [['withdraw', { presets: out.presets, presetsCode: out.presetsCode, minimum: out.minimum, logs: [...out.logs] }]],
  load: (pairs) => {
    for (const [, s] of pairs) Object.assign(out, { presets: s.presets, presetsCode: s.presetsCode, minimum: s.minimum, logs: new Map(s.logs) });
  },
});

// An amount as the form sends it: "25", "25.5", "25.50"; at most two decimals. Paise, or null.
const amountOf = paiseOfTyped;

// Checks and debits a withdrawal of `cents` paise; the refusal's message, or the request.
function request(u, cents, type) {
  if (String(type ?? '') !== '0') return { refused: 'Only bank withdrawals are offered' };
  if (cents === null || cents <= 0) return { refused: 'Please enter a valid amount' };
  if (cents < out.minimum * 100) return { refused: `The minimum withdrawal is ${ledger.fromPaise(out.minimum * 100)}` };
  const can = ledger.withdrawable(u);
  if (cents > can) return { refused: `Only winnings and cash not played can be withdrawn. Withdrawable: ${ledger.fromPaise(can)}` };
  const id = String(out.requests.length + 1);
  return ledger.together(() => {
    const parts = ledger.withdraw(u, cents, { kind: 'withdrawal', ref: `W${id}`, note: 'Withdrawal to bank' });
    if (!parts) return { refused: `Withdrawable: ${ledger.fromPaise(ledger.withdrawable(u))}` };
    const r = { id, user_id: u.id, coin: ledger.fromPaise(cents), parts, status: '0', created_date: ledger.stamp() };
    out.requests.push(r);
    return { request: r };
  });
}

// Approves ('1') or rejects ('2', refunded) a pending request; null when there is none.
function decide(id, status) {
  const r = out.requests.find((x) => x.id === String(id));
  if (!r) return null;
  if (r.status !== '0') return r;
  ledger.together(() => {
    const u = status === '2' ? user(r.user_id) : null;
    if (u) ledger.refund(u, r.parts, { kind: 'refund', ref: `W${r.id}`, note: 'Withdrawal rejected' });
    r.status = status;
  });
  return r;
}

// The log of an account, newest first.
function log(userId) {
  const id = String(userId);
  if (out.logs.has(id)) return out.logs.get(id);
  return out.requests.filter((r) => r.user_id === id).reverse()
    .map(({ id: rid, coin, status, created_date: date }) => ({ id: rid, coin, status, created_date: date }));
}

// The parts as test control shows them: what the request took from each balance, the wallet included.
function shown(r) {
  const { parts, ...rest } = r;
  const total = Object.values(parts).reduce((a, b) => a + b, 0);
  const each = { wallet: total, winning_wallet: parts.winning_wallet ?? 0, unutilized_wallet: parts.unutilized_wallet ?? 0 };
  return { ...rest, parts: Object.fromEntries(Object.entries(each).map(([b, p]) => [b, ledger.fromPaise(p)])) };
}

module.exports = { state: () => out, amountOf, request, decide, log, shown };
