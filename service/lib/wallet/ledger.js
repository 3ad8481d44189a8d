'use strict';

// The ledger: every movement of an account's money, and the one place the balance rules live.
//
//   wallet             the whole balance: what the player can stake
//   unutilized_wallet  the part of it paid in and not yet staked (withdrawable)
//   winning_wallet     the part of it won at the tables and not yet staked or withdrawn (withdrawable)
//   bonus_wallet       the part of it given as a bonus (welcome bonus, a plan's extra coin): playable only
//   the rest of the wallet (a seeded or test-set opening balance) is playable only
// (Test control may set parts that add up to more than the wallet; the rules below never rely on it.)
//
// A deposit raises the cash, a plan's extra coin the bonus; a stake comes out of the rest, then the cash,
// then the winnings, then the bonus; a table's win goes to the winnings; a withdrawal takes the winnings
// first, then the cash. Withdrawable is winnings + cash, never more than the wallet less what games in play
// hold. A hold is what a game in play may still take from the player: it stays in the wallet but cannot be
// withdrawn or staked elsewhere until the game is settled. Stakes already paid into a game are kept until it
// is settled, so a game the service never finished (it stopped) is void at the next start and paid back.
//
// Each movement is one transaction of the store: its ledger rows (one per balance it changes, with the
// balance before and after) and the balances themselves. Every balance equals the sum of its rows.
// Sums are kept in paise, so 0.1 + 0.2 stays 0.30 and "150.50" + 20 is "170.50".
const store = require('../store');
const { onReset, user, state, BALANCE_FIELDS: BALANCES } = require('../state');

// The parts of the wallet a stake is taken from, in order ('rest' is the wallet less the other three).
const STAKE_ORDER = Object.freeze(['rest', 'unutilized_wallet', 'winning_wallet', 'bonus_wallet']);
const WITHDRAW_ORDER = Object.freeze(['winning_wallet', 'unutilized_wallet']);

let holds = new Map(); // user id -> Map(ref -> paise)
let lastTxn = null; // the last transaction number on the ledger, read from it once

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

const paiseOf = (u) => Object.fromEntries(BALANCES.map((b) => [b, toPaise(u[b])]));
const restOf = (p) => p.wallet - p.unutilized_wallet - p.winning_wallet - p.bonus_wallet;

function heldBy(userId, except = null) {
  let total = 0;
  for (const [ref, paise] of holds.get(String(userId)) ?? []) if (ref !== except) total += paise;
  return total;
}

// What the player can stake now: the wallet less what games in play hold (but `except`, a game's own hold).
function available(u, except = null) {
  return Math.max(0, toPaise(u.wallet) - heldBy(u.id, except));
}

// What the player can withdraw now, in paise.
function withdrawable(u) {
  const p = paiseOf(u);
  return Math.max(0, Math.min(p.winning_wallet + p.unutilized_wallet, available(u)));
}

// The one writer of balances. rows: [[balance, paise, kind?]] (kind defaults to meta.kind); extra(): more
// writes of the same transaction. Refused (null, nothing changes) when a balance would go below 0.
// Returns the ledger entries.
function move(account, rows, { kind, ref = '', note = '' }, extra = null) {
  // The account's current record (test control replaces records whole; a caller may hold an older one).
  const u = user(account.id) ?? account;
  const now = paiseOf(u);
  const entries = [];
  const date = stamp();
  for (const [balance, paise, rowKind] of rows) {
    if (!BALANCES.includes(balance)) throw new Error(`unknown balance ${balance}`);
    if (!Number.isSafeInteger(paise)) throw new Error('a movement is a whole number of paise');
    if (paise === 0) continue;
    const before = now[balance];
    now[balance] = before + paise;
    entries.push({ balance, kind: rowKind ?? kind, amount: paise, before, after: now[balance] });
  }
  if (BALANCES.some((b) => now[b] < 0)) return null;
  if (entries.length === 0 && !extra) return [];
  store.transaction(() => {
    lastTxn ??= Number(store.sql('SELECT COALESCE(MAX(txn), 0) AS n FROM ledger').get().n);
    const txn = ++lastTxn;
    const insert = store.sql('INSERT INTO ledger (txn, user_id, balance, kind, ref, note, amount, before, after, added_date) VALUES (?, ?, ?, ?, ?, ?, ?, ?, ?, ?)');
    for (const e of entries) {
      e.id = String(insert.run(txn, u.id, e.balance, e.kind, String(ref), note, e.amount, e.before, e.after, date).lastInsertRowid);
    }
    const put = store.sql('INSERT INTO balances (user_id, balance, paise) VALUES (?, ?, ?) ON CONFLICT (user_id, balance) DO UPDATE SET paise = excluded.paise');
    for (const b of new Set(entries.map((e) => e.balance))) put.run(u.id, b, now[b]);
    extra?.();
  });
  for (const b of BALANCES) {
    u[b] = fromPaise(now[b]);
    account[b] = u[b];
  }
  return entries.map((e) => shown({ ...e, user_id: u.id, ref: String(ref), note, added_date: date }));
}

const shown = (e) => ({
  id: String(e.id), user_id: e.user_id, balance: e.balance, kind: e.kind, ref: e.ref, note: e.note,
  amount: fromPaise(e.amount), before: fromPaise(e.before), after: fromPaise(e.after), added_date: e.added_date,
});

// Money in on one part of the wallet: 'unutilized_wallet' (cash paid in), 'winning_wallet' (won at a
// table) or 'bonus_wallet' (a bonus).
function credit(u, paise, part, meta) {
  if (paise <= 0) return [];
  return move(u, [['wallet', paise], [part, paise]], meta);
}

// A deposit: the cash paid in, and a plan's extra coin as bonus (ledger kind 'plan_bonus').
function deposit(u, cashPaise, bonusPaise, meta) {
  return move(u, [
    ['wallet', cashPaise], ['unutilized_wallet', cashPaise],
    ['wallet', bonusPaise, 'plan_bonus'], ['bonus_wallet', bonusPaise, 'plan_bonus'],
  ], meta);
}

// Splits a stake of `paise` over the wallet's parts in the order the rules take them.
function stakeParts(u, paise) {
  const p = paiseOf(u);
  const have = { ...p, rest: Math.max(0, restOf(p)) };
  const parts = {};
  let left = paise;
  for (const part of STAKE_ORDER) {
    const take = Math.min(left, Math.max(0, have[part]));
    if (take > 0) parts[part] = take;
    left -= take;
  }
  return parts;
}

const partRows = (parts, sign) => Object.entries(parts).filter(([b]) => b !== 'rest').map(([b, p]) => [b, sign * p]);

// Takes a stake or a loss from the wallet; `release` names the game's own hold, given up in the same
// transaction (what it held may pay this). Null (nothing taken) when the player cannot pay it.
function charge(u, paise, meta, { release: own = null, stakeRef = null } = {}) {
  if (paise <= 0) {
    if (own) release(u.id, own);
    return {};
  }
  if (paise > available(u, own)) return null;
  const parts = stakeParts(u, paise);
  const entries = move(u, [['wallet', -paise], ...partRows(parts, -1)], meta, () => {
    if (own) dropHold(u.id, own);
    if (stakeRef) store.sql('INSERT INTO stakes (user_id, ref, parts) VALUES (?, ?, ?)').run(u.id, stakeRef, JSON.stringify(parts));
  });
  if (entries && own) forgetHold(u.id, own);
  return entries ? parts : null;
}

// A stake paid into a game that is settled later (settle(ref)); void at the next start when it never is.
function stake(u, ref, paise, meta) {
  return charge(u, paise, { ref, ...meta }, { stakeRef: ref }) !== null;
}

// A withdrawal of `paise`: the winnings first, then the cash. Null when more than is withdrawable.
function withdraw(u, paise, meta) {
  if (paise <= 0 || paise > withdrawable(u)) return null;
  const p = paiseOf(u);
  const parts = {};
  let left = paise;
  for (const part of WITHDRAW_ORDER) {
    const take = Math.min(left, Math.max(0, p[part]));
    if (take > 0) parts[part] = take;
    left -= take;
  }
  return move(u, [['wallet', -paise], ...partRows(parts, -1)], meta) ? parts : null;
}

// Puts back what a stake or a withdrawal took, each part where it came from.
function refund(u, parts, meta, extra = null) {
  const total = Object.values(parts).reduce((a, b) => a + b, 0);
  return move(u, [['wallet', total], ...partRows(parts, 1)], meta, extra);
}

// Sets balances to the given texts (an account's opening balances, or test control), as movements of `kind`.
function setBalances(u, values, kind) {
  const now = paiseOf(u);
  const target = { ...now };
  for (const b of BALANCES) if (values[b] !== undefined) target[b] = Math.max(0, toPaise(values[b]));
  const rows = BALANCES.map((b) => [b, target[b] - now[b]]);
  return move(u, rows, { kind, note: kind === 'opening' ? 'Opening balance' : 'Set by test control' });
}

// Runs fn as one transaction: the movements it makes and the records it changed (an order marked paid, a
// request recorded, a game's stakes settled) are kept together or not at all.
function together(fn) {
  return store.transaction(() => {
    const result = fn();
    store.flush();
    return result;
  });
}

// ---- holds and stakes of games in play

function forgetHold(userId, ref) {
  holds.get(String(userId))?.delete(ref);
}

function dropHold(userId, ref) {
  store.sql('DELETE FROM holds WHERE user_id = ? AND ref = ?').run(String(userId), ref);
}

// Holds up to `paise` of what the player can stake for a game; returns what it held.
function hold(u, ref, paise) {
  const amount = Math.min(paise, available(u, ref));
  if (amount <= 0) return 0;
  store.sql('INSERT OR REPLACE INTO holds (user_id, ref, paise) VALUES (?, ?, ?)').run(u.id, ref, amount);
  if (!holds.has(u.id)) holds.set(u.id, new Map());
  holds.get(u.id).set(ref, amount);
  return amount;
}

function release(userId, ref) {
  dropHold(userId, ref);
  forgetHold(userId, ref);
}

// A win at a table, to the winnings; the winner's own hold of that game is given up with it.
function win(u, paise, meta, { release: own = null } = {}) {
  const entries = move(u, paise > 0 ? [['wallet', paise], ['winning_wallet', paise]] : [], meta, own ? () => dropHold(u.id, own) : null);
  if (own) forgetHold(u.id, own);
  return entries;
}

// Gives a player back what they staked into the game `ref` (they left before it was dealt).
function refundStake(u, ref, meta) {
  return together(() => {
    for (const r of store.sql('SELECT id, parts FROM stakes WHERE ref = ? AND user_id = ? ORDER BY id').all(ref, u.id)) {
      refund(u, JSON.parse(r.parts), { ref, ...meta }, () => store.sql('DELETE FROM stakes WHERE id = ?').run(r.id));
    }
  });
}

// The game `ref` is settled: its paid stakes are no longer owed back to anyone.
function settle(ref) {
  store.sql('DELETE FROM stakes WHERE ref = ?').run(ref);
}

// At start: every game the last run left unsettled is void; the stakes paid into it go back and its holds end.
function voidUnsettled() {
  const rows = store.sql('SELECT id, user_id, ref, parts FROM stakes ORDER BY id').all();
  let refunded = 0;
  for (const r of rows) {
    const u = user(r.user_id);
    const drop = () => store.sql('DELETE FROM stakes WHERE id = ?').run(r.id);
    if (!u) {
      drop();
      continue;
    }
    if (refund(u, JSON.parse(r.parts), { kind: 'void', ref: r.ref, note: 'Game void: the service stopped' }, drop)) refunded += 1;
  }
  store.sql('DELETE FROM holds').run();
  holds = new Map();
  return refunded;
}

// After loading the accounts: their balances are what the balance rows say.
function loadBalances() {
  lastTxn = null;
  for (const u of state.users.values()) for (const b of BALANCES) u[b] = '0';
  for (const r of store.sql('SELECT user_id, balance, paise FROM balances').all()) {
    const u = user(r.user_id);
    if (u) u[r.balance] = fromPaise(r.paise);
  }
  holds = new Map();
  for (const r of store.sql('SELECT user_id, ref, paise FROM holds').all()) {
    if (!holds.has(r.user_id)) holds.set(r.user_id, new Map());
    holds.get(r.user_id).set(r.ref, r.paise);
  }
}

// The account's movements, oldest first.
function movements(userId) {
  return store.sql('SELECT * FROM ledger WHERE user_id = ? ORDER BY id').all(String(userId)).map(shown);
}

// The balances of an account as the wallet reply sends them.
function balances(userId) {
  const u = user(userId);
  if (!u) return null;
  return Object.fromEntries(BALANCES.map((b) => [b, u[b] ?? '0']));
}

// A reset (or a new account) starts from the opening balances the state module hands over.
state.writeBalances = (u, values, kind) => setBalances(u, values, kind);
onReset(() => {
  holds = new Map();
  lastTxn = null;
  for (const [id, values] of state.openingBalances ?? []) {
    const u = user(id);
    if (u) setBalances(u, values, 'opening');
  }
});

module.exports = {
  BALANCES, move, together, credit, deposit, charge, stake, refundStake, withdraw, refund, setBalances, hold, release, win, settle,
  voidUnsettled, loadBalances, movements, balances, available, withdrawable, heldBy, toPaise, fromPaise, stamp,
};
