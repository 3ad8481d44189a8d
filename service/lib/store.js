'use strict';

// The service's durable state: one SQLite file (better-sqlite3) with the schema in ../db, applied by its
// numbered migrations (001-*.sql, 002-*.sql, ...; the last applied number is kept in user_version).
//
// The modules keep their working state in memory and the store keeps it across restarts:
//  - money is written by the ledger itself, one transaction per movement with the balances it changes;
//  - pictures are written when uploaded (putBlob);
//  - records kept whole (accounts, orders, withdrawals, settings) are collections: each module registers
//    how to list and restore its records, and flush() writes the ones that changed, in one transaction.
//    The service flushes before every reply it sends, so what a client was told has been kept.
// Until open() is called the store is an in-memory database (a module used on its own).
const fs = require('node:fs');
const os = require('node:os');
const path = require('node:path');
const Database = require('better-sqlite3');

const MIGRATIONS = path.join(__dirname, '..', 'db');

let db = null;
let file = ':memory:';
let loaded = false; // the collections have been read from the open file
const collections = new Map(); // name -> { entries, load, saved: Map(id -> json) }
const statements = new Map();

// The default place: beside the client's data, in the player's data folder ($ENGINE_DATA_DIR when set, else
// $XDG_DATA_HOME/cardgame, a relative XDG_DATA_HOME ignored, else ~/.local/share/cardgame).
function defaultFile(env = process.env) {
  if (env.ENGINE_DATA_DIR) return path.join(path.resolve(env.ENGINE_DATA_DIR), 'service.db');
  const base = env.XDG_DATA_HOME && path.isAbsolute(env.XDG_DATA_HOME)
    ? env.XDG_DATA_HOME
    : path.join(os.homedir(), '.local', 'share');
  return path.join(base, 'cardgame', 'service.db');
}

function migrate(d) {
  const done = d.pragma('user_version', { simple: true });
  const steps = fs.readdirSync(MIGRATIONS)
    .map((name) => ({ name, n: Number.parseInt(name, 10) }))
    .filter((s) => /^\d+-.*\.sql$/.test(s.name) && s.n > done)
    .sort((a, b) => a.n - b.n);
  for (const step of steps) {
    d.transaction(() => {
      d.exec(fs.readFileSync(path.join(MIGRATIONS, step.name), 'utf8'));
      d.pragma(`user_version = ${step.n}`);
    })();
  }
}

// The file opened and locked for this service alone: two services would each write what they remember over the
// other's money. The lock is held until the database is closed.
function openLocked(where) {
  const d = new Database(where, { timeout: 0 });
  d.pragma('locking_mode = EXCLUSIVE');
  try {
    d.pragma('journal_mode = WAL');
    d.exec('BEGIN IMMEDIATE; COMMIT');
  } catch (e) {
    d.close();
    if (e?.code !== 'SQLITE_BUSY') throw e;
    throw Object.assign(new Error(`the database ${where} is in use by another running service (start this one with --db FILE)`), { code: 'IN_USE' });
  }
  // A killed process loses nothing committed; only a power cut may lose the last transactions.
  d.pragma('synchronous = NORMAL');
  return d;
}

const removeFiles = (where) => [where, `${where}-wal`, `${where}-shm`].forEach((f) => fs.rmSync(f, { force: true }));
const UNREADABLE = new Set(['SQLITE_NOTADB', 'SQLITE_CORRUPT']);

// Opens (creating when missing) the database file; fresh: starts from an empty one. A file that is no database
// (or a damaged one) is kept aside as <file>.corrupt-<time> and the service starts on a new one; returns the
// name it was kept under, else null.
function open(where = defaultFile(), { fresh = false } = {}) {
  close();
  file = where;
  let setAside = null;
  if (where === ':memory:') {
    db = new Database(where);
  } else {
    // Accounts and their sessions are in it: the folder and the file are the user's alone.
    fs.mkdirSync(path.dirname(where), { recursive: true, mode: 0o700 });
    if (fresh && fs.existsSync(where)) {
      try {
        openLocked(where).close(); // never the file of a service still running
      } catch (e) {
        if (e?.code === 'IN_USE') throw e;
      }
      removeFiles(where);
    }
    fs.closeSync(fs.openSync(where, 'a', 0o600));
    try {
      db = openLocked(where);
      migrate(db);
    } catch (e) {
      if (!UNREADABLE.has(e?.code)) throw e;
      db?.close();
      setAside = `${where}.corrupt-${Date.now()}`;
      fs.renameSync(where, setAside);
      removeFiles(where);
      fs.closeSync(fs.openSync(where, 'a', 0o600));
      db = openLocked(where);
    }
  }
  db.pragma('foreign_keys = ON');
  migrate(db);
  return setAside;
}

function handle() {
  if (!db) open(':memory:');
  return db;
}

function close() {
  loaded = false;
  if (!db) return;
  statements.clear();
  for (const c of collections.values()) c.saved = new Map();
  db.close();
  db = null;
}

// A prepared statement, made once per open database.
function sql(text) {
  const d = handle();
  let s = statements.get(text);
  if (!s) {
    s = d.prepare(text);
    statements.set(text, s);
  }
  return s;
}

// Runs fn in one transaction (nested calls join the outer one).
function transaction(fn) {
  return handle().transaction(fn)();
}

function getMeta(key) {
  return sql('SELECT value FROM meta WHERE key = ?').get(key)?.value ?? null;
}

function setMeta(key, value) {
  sql('INSERT INTO meta (key, value) VALUES (?, ?) ON CONFLICT (key) DO UPDATE SET value = excluded.value').run(key, String(value));
}

// ---- collections

// entries(): the records now, as [id, record] pairs (a record is any JSON value); load(pairs): puts records
// read back from the file in place. Records of kind 'users' go to the users table, the others to records.
// A collection registered once the file has been read is read at once.
function collection(name, { entries, load }) {
  collections.set(name, { entries, load, saved: new Map() });
  if (loaded) loadOne(name, collections.get(name));
}

const writers = {
  users: {
    put: (id, json, record) => sql('INSERT INTO users (id, mobile, record) VALUES (?, ?, ?) ON CONFLICT (id) DO UPDATE SET mobile = excluded.mobile, record = excluded.record')
      .run(id, String(record?.mobile ?? ''), json),
    drop: (id) => sql('DELETE FROM users WHERE id = ?').run(id),
    all: () => sql('SELECT id, record AS body FROM users').all(),
  },
  records: (kind) => ({
    put: (id, json) => sql('INSERT INTO records (kind, id, body) VALUES (?, ?, ?) ON CONFLICT (kind, id) DO UPDATE SET body = excluded.body').run(kind, id, json),
    drop: (id) => sql('DELETE FROM records WHERE kind = ? AND id = ?').run(kind, id),
    all: () => sql('SELECT id, body FROM records WHERE kind = ?').all(kind),
  }),
};

const writerOf = (name) => (name === 'users' ? writers.users : writers.records(name));

// Writes every record that changed since it was last written, and drops the ones that are gone.
function flush() {
  const changes = [];
  for (const [name, c] of collections) {
    const now = new Map();
    const before = changes.length;
    for (const [id, record] of c.entries()) now.set(String(id), [JSON.stringify(record), record]);
    for (const [id, [json, record]] of now) if (c.saved.get(id) !== json) changes.push(() => writerOf(name).put(id, json, record));
    for (const id of c.saved.keys()) if (!now.has(id)) changes.push(() => writerOf(name).drop(id));
    if (changes.length > before) c.pending = now;
  }
  if (changes.length === 0) return;
  transaction(() => {
    for (const change of changes) change();
  });
  for (const c of collections.values()) {
    if (!c.pending) continue;
    c.saved = new Map([...c.pending].map(([id, [json]]) => [id, json]));
    c.pending = null;
  }
}

function loadOne(name, c) {
  const rows = writerOf(name).all();
  c.load(rows.map((r) => [r.id, JSON.parse(r.body)]));
  c.saved = new Map(rows.map((r) => [r.id, r.body]));
}

// Reads every collection back from the file.
function loadAll() {
  for (const [name, c] of collections) loadOne(name, c);
  loaded = true;
}

// ---- pictures

function putBlob(name, type, bytes) {
  sql('INSERT OR REPLACE INTO blobs (name, type, bytes, seq) VALUES (?, ?, ?, (SELECT COALESCE(MAX(seq), 0) + 1 FROM blobs))').run(name, type, bytes);
}

function dropBlob(name) {
  sql('DELETE FROM blobs WHERE name = ?').run(name);
}

// The pictures whose names begin with `prefix`, oldest first, without their bytes: [{name, type}].
function blobNames(prefix) {
  return sql("SELECT name, type FROM blobs WHERE substr(name, 1, length(?)) = ? ORDER BY seq").all(prefix, prefix);
}

// One picture's bytes, or null.
function blob(name) {
  return sql('SELECT bytes FROM blobs WHERE name = ?').get(name)?.bytes ?? null;
}

// Empties every table (the test control's reset); the schema stays.
function wipe() {
  transaction(() => {
    for (const table of ['users', 'balances', 'ledger', 'holds', 'stakes', 'records', 'blobs', 'meta']) sql(`DELETE FROM ${table}`).run();
  });
  for (const c of collections.values()) c.saved = new Map();
}

module.exports = {
  open, close, handle, sql, transaction, flush, loadAll, collection, getMeta, setMeta, putBlob, dropBlob, blobNames, blob, wipe,
  defaultFile, file: () => file,
};
