'use strict';

// Money out: the preset withdrawal amounts, both withdrawal requests and the withdrawal log.
// A request is checked (above 0, at least the minimum, at most winning plus unutilized) and
// debited at once on the ledger: the whole wallet, and the withdrawable balances it came from,
// winnings first. A rejection (test control) puts every part back where it came from.
const { onReset, user } = require('../state');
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

const paise = ledger.toPaise;

// An amount as the form sends it: "25", "25.5", "25.50"; at most two decimals. Paise, or null.
const amountOf = paiseOfTyped;

function withdrawable(u) {
  return paise(u.winning_wallet) + paise(u.unutilized_wallet);
}

// Checks and debits a withdrawal of `cents` paise; the refusal's message, or the request.
function request(u, cents, type) {
  if (String(type ?? '') !== '0') return { refused: 'Only bank withdrawals are offered' };
  if (cents === null || cents <= 0) return { refused: 'Please enter a valid amount' };
  if (cents < out.minimum * 100) return { refused: `The minimum withdrawal is ${ledger.fromPaise(out.minimum * 100)}` };
  if (cents > withdrawable(u)) return { refused: `Only winnings can be withdrawn. Withdrawable: ${ledger.fromPaise(withdrawable(u))}` };
  if (cents > paise(u.wallet)) return { refused: 'Your wallet does not hold that much' };
  const id = String(out.requests.length + 1);
  const fromWinning = Math.min(cents, Math.max(0, paise(u.winning_wallet)));
  const parts = [['wallet', cents], ['winning_wallet', fromWinning], ['unutilized_wallet', cents - fromWinning]];
  for (const [balance, part] of parts) {
    if (part > 0) ledger.move(u, { balance, amount: -part / 100, kind: 'withdrawal', ref: `W${id}`, note: 'Withdrawal to bank' });
  }
  const r = { id, user_id: u.id, coin: ledger.fromPaise(cents), parts, status: '0', created_date: ledger.stamp() };
  out.requests.push(r);
  return { request: r };
}

// Approves ('1') or rejects ('2', refunded) a pending request; null when there is none.
function decide(id, status) {
  const r = out.requests.find((x) => x.id === String(id));
  if (!r) return null;
  if (r.status !== '0') return r;
  if (status === '2') {
    const u = user(r.user_id);
    for (const [balance, part] of r.parts) {
      if (u && part > 0) ledger.move(u, { balance, amount: part / 100, kind: 'refund', ref: `W${r.id}`, note: 'Withdrawal rejected' });
    }
  }
  r.status = status;
  return r;
}

// The log of an account, newest first.
function log(userId) {
  const id = String(userId);
  if (out.logs.has(id)) return out.logs.get(id);
  return out.requests.filter((r) => r.user_id === id).reverse()
    .map(({ id: rid, coin, status, created_date: date }) => ({ id: rid, coin, status, created_date: date }));
}

function shown(r) {
  const { parts, ...rest } = r;
  return { ...rest, parts: Object.fromEntries(parts.map(([b, p]) => [b, ledger.fromPaise(p)])) };
}

module.exports = { state: () => out, amountOf, request, decide, log, shown, withdrawable };
