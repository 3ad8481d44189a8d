'use strict';

// The accounts and the logs of what the service was sent; reset() restores the seed. The accounts are kept
// in the store (./store.js) and their balances on the ledger (./wallet/ledger.js), which writes them.
const { setPassword } = require('./passwords');
const store = require('./store');

// The seed's clear-text passwords are test equipment (the login ./play prints and the
// tests use); the accounts themselves keep only the hash.

const SEED_USERS = [
  {
    id: '1',
    name: 'Test Player',
    mobile: '9876543210',
    password: 'secret123',
    token: 'tok-1',
    email: 'player@example.com',
    profile_pic: 'avatar1.png',
    wallet: '150.50',
    winning_wallet: '20',
    bonus_wallet: '5',
    unutilized_wallet: '10',
    referral_code: 'REF1',
  },
];

const BALANCE_FIELDS = Object.freeze(['wallet', 'winning_wallet', 'bonus_wallet', 'unutilized_wallet']);
const ZERO_BALANCES = Object.freeze(Object.fromEntries(BALANCE_FIELDS.map((b) => [b, '0'])));

const state = {
  users: new Map(), // id -> user record (plain object, text values)
  // The balances each account of the last reset opens with; the ledger writes them as its first movements.
  openingBalances: new Map(),
  // Set by the ledger: writes an account's balances as movements (the only way they change).
  writeBalances: null,
  reports: [], // received diagnostics reports, in arrival order
  requests: [], // log of the requests the client made, in arrival order
  behaviours: new Map(), // path -> { mode, remaining }
};

// Route modules keep state of their own; each registers how to restore it with onReset.
const resetHooks = [];

function onReset(hook) {
  resetHooks.push(hook);
  hook();
}

const balancesOf = (record) => Object.fromEntries(BALANCE_FIELDS.filter((b) => record[b] !== undefined).map((b) => [b, record[b]]));
const withoutBalances = (record) => Object.fromEntries(Object.entries(record).filter(([k]) => !BALANCE_FIELDS.includes(k)));

function reset() {
  store.wipe();
  store.setMeta('seeded', '1');
  state.openingBalances = new Map(SEED_USERS.map((u) => [u.id, balancesOf(u)]));
  state.users = new Map(SEED_USERS.map((u) => {
    const { password, ...rest } = u;
    return [u.id, setPassword({ ...withoutBalances(rest), ...ZERO_BALANCES, fcm: '', app_version: '' }, password)];
  }));
  state.reports = [];
  state.requests = [];
  state.behaviours = new Map();
  for (const hook of resetHooks) hook();
  store.flush();
}

// The accounts are a collection of the store, kept without their balances (the ledger keeps those).
store.collection('users', {
  entries: () => [...state.users].map(([id, u]) => [id, withoutBalances(u)]),
  load: (pairs) => {
    state.users = new Map(pairs.map(([id, u]) => [id, { ...u, ...ZERO_BALANCES, id }]));
  },
});

// The request log and the report store keep only the most recent entries, within a
// count and a size, so the service runs for days under ./play.
const RECENT = Object.freeze({ entries: 300, bytes: 64 * 1024 * 1024 });
const sizes = new WeakMap(); // entry -> its text size, for the lists below

// Roughly the text an entry holds: its strings' lengths, nested ones included.
function sizeOf(value) {
  if (typeof value === 'string') return value.length;
  if (value === null || typeof value !== 'object') return 8;
  let total = 0;
  for (const v of Object.values(value)) total += sizeOf(v) + 8;
  return total;
}

// Appends an entry to a log list and drops the oldest entries over the limits.
function keepRecent(list, entry, limits = RECENT) {
  list.push(entry);
  sizes.set(entry, sizeOf(entry));
  let bytes = 0;
  for (const e of list) bytes += sizes.get(e) ?? 0;
  let drop = 0;
  while (list.length - drop > 1 && (list.length - drop > limits.entries || bytes > limits.bytes)) {
    bytes -= sizes.get(list[drop]) ?? 0;
    drop += 1;
  }
  if (drop > 0) list.splice(0, drop);
}

function nextUserId() {
  let max = 0;
  for (const id of state.users.keys()) {
    const n = Number.parseInt(id, 10);
    if (Number.isFinite(n) && n > max) max = n;
  }
  return String(max + 1);
}

// Merges a patch into the user with the patch's id, creating the user when new.
// A patch without an id creates a new user with the next free id.
function upsertUser(patch) {
  const id = patch.id != null && patch.id !== '' ? String(patch.id) : nextUserId();
  const current = state.users.get(id) ?? {
    id, name: `Player ${id}`, mobile: '', token: `tok-${id}`, email: '',
    profile_pic: 'avatar2.png', ...ZERO_BALANCES, referral_code: `REF${id}`, fcm: '', app_version: '',
  };
  const { password, ...rest } = patch;
  // The record itself is replaced (never edited in place) so no reader holds a half-merged one.
  const merged = { ...current, ...withoutBalances(rest), id };
  if (password !== undefined) setPassword(merged, password);
  state.users.set(id, merged);
  const balances = balancesOf(rest);
  if (Object.keys(balances).length > 0) state.writeBalances(merged, balances, 'adjust');
  return merged;
}

function user(id) {
  return state.users.get(String(id)) ?? null;
}

reset();

module.exports = { state, reset, onReset, upsertUser, user, SEED_USERS, keepRecent, BALANCE_FIELDS };
