'use strict';

// Everything the service remembers lives here, in memory; reset() restores the seed.
const { setPassword } = require('./passwords');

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

const state = {
  users: new Map(), // id -> user record (plain object, text values)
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

function reset() {
  state.users = new Map(SEED_USERS.map((u) => {
    const { password, ...rest } = u;
    return [u.id, setPassword({ ...rest, fcm: '', app_version: '' }, password)];
  }));
  state.reports = [];
  state.requests = [];
  state.behaviours = new Map();
  for (const hook of resetHooks) hook();
}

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
    profile_pic: 'avatar2.png', wallet: '0', winning_wallet: '0', bonus_wallet: '0',
    unutilized_wallet: '0', referral_code: `REF${id}`, fcm: '', app_version: '',
  };
  const { password, ...rest } = patch;
  const merged = { ...current, ...rest, id };
  if (password !== undefined) setPassword(merged, password);
  state.users.set(id, merged);
  return merged;
}

function user(id) {
  return state.users.get(String(id)) ?? null;
}

reset();

module.exports = { state, reset, onReset, upsertUser, user, SEED_USERS, keepRecent };
