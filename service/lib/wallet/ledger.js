'use strict';

// One ledger per account: every movement of money, in order. A movement changes one of the
// account's balances (wallet, winning_wallet, bonus_wallet, unutilized_wallet) and the ledger
// keeps what it was, so the statement shows a row per movement and the wallet reply follows it.
// Sums are kept in paise, so 0.1 + 0.2 stays 0.30 and "150.50" + 20 is "170.50".
const { onReset, user } = require('../state');

const BALANCES = Object.freeze(['wallet', 'winning_wallet', 'bonus_wallet', 'unutilized_wallet']);

let ledgers = new Map(); // user id -> [movement]
let nextId = 1;
onReset(() => {
  ledgers = new Map();
  nextId = 1;
});

// A balance text ("150.50", "20", "") in paise; text that is no amount counts as 0.
function toPaise(text) {
  const n = Number.parseFloat(String(text ?? ''));
  return Number.isFinite(n) ? Math.round(n * 100) : 0;
}

// Paise as a balance text: "170.5" -> "170.50", whole rupees without decimals.
function fromPaise(paise) {
  const sign = paise < 0 ? '-' : '';
  const abs = Math.abs(paise);
  const rupees = Math.floor(abs / 100);
  const rest = abs % 100;
  return sign + (rest === 0 ? String(rupees) : `${rupees}.${String(rest).padStart(2, '0')}`);
}

// The service's clock as the replies print dates: "yyyy-MM-dd HH:mm:ss".
function stamp(date = new Date()) {
  const p = (n) => String(n).padStart(2, '0');
  return `${date.getFullYear()}-${p(date.getMonth() + 1)}-${p(date.getDate())} `
    + `${p(date.getHours())}:${p(date.getMinutes())}:${p(date.getSeconds())}`;
}

function ledgerOf(userId) {
  const id = String(userId);
  if (!ledgers.has(id)) ledgers.set(id, []);
  return ledgers.get(id);
}

// Moves `amount` rupees (a number; below 0 takes money out) on one balance of the account and
// records it. `kind` names the movement ("deposit", "withdrawal", "refund", ...), `ref` what it
// belongs to (an order or request id); a deposit on the wallet raises the unutilized cash with
// it. A debit that would take the balance below 0 is refused: the result is null and nothing
// changes. Returns the movement.
function move(u, { balance = 'wallet', amount, kind, ref = '', note = '' }) {
  if (!BALANCES.includes(balance)) throw new Error(`unknown balance ${balance}`);
  const paise = Math.round(Number(amount) * 100);
  if (!Number.isFinite(paise) || paise === 0) throw new Error('a movement needs an amount other than 0');
  const before = toPaise(u[balance]);
  if (before + paise < 0) return null;
  u[balance] = fromPaise(before + paise);
  // Cash paid in and not yet played is unutilized: it may be withdrawn again, as winnings may.
  if (balance === 'wallet' && kind === 'deposit') u.unutilized_wallet = fromPaise(toPaise(u.unutilized_wallet) + paise);
  const entry = {
    id: String(nextId++),
    user_id: u.id,
    balance,
    kind,
    ref: String(ref),
    note,
    amount: fromPaise(paise),
    before: fromPaise(before),
    after: u[balance],
    added_date: stamp(),
  };
  ledgerOf(u.id).push(entry);
  return entry;
}

// The account's movements, oldest first (copies: callers cannot rewrite the ledger).
function movements(userId) {
  return ledgerOf(userId).map((e) => ({ ...e }));
}

// The balances of an account as the wallet reply sends them.
function balances(userId) {
  const u = user(userId);
  if (!u) return null;
  return Object.fromEntries(BALANCES.map((b) => [b, u[b] ?? '0']));
}

module.exports = { BALANCES, move, movements, balances, toPaise, fromPaise, stamp };
