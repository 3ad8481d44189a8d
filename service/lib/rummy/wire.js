'use strict';

// A rummy variant's tables on the wire: the Socket.IO events of its namespace and its REST status post. Every event
// carries the player's user_id and session token, checked as the REST routes check them (411 otherwise); each event
// is answered with an event of the same name. "trigger" and "rummy_timer" go to the sockets of the table's players.
const { signedIn } = require('../session');
const { replyJson, ANOTHER_DEVICE } = require('../behave');

// Which sockets hear a table: those whose last signed event named one of its seated players. Any event that carries
// the session ties its socket to the player, so a client that reconnected mid-game is heard again from its first
// event ("my-card" as it reads its hand again), with no second join. A socket that has named no one (never signed
// in, or just reconnected) hears nothing until it does.
function recipients(nsp, tables, t) {
  const players = new Set(tables.humans(t).map((s) => s.user_id));
  return [...nsp.sockets.values()].filter((s) => players.has(s.data.rummyUser));
}

const EVENTS = {
  'get-table': (tables, u, p) => tables.join(u, p).reply,
  'start-game': (tables, u) => tables.requestStart(u.id),
  'my-card': (tables, u) => tables.myCards(u.id),
  'get-card': (tables, u) => tables.draw(u.id, 'closed'),
  'get-drop-card': (tables, u) => tables.draw(u.id, 'open'),
  'drop-card': (tables, u, p) => tables.discard(u.id, p.card, p.json),
  'pack-game': (tables, u) => tables.pack(u.id),
  declare: (tables, u, p) => tables.declare(u.id, p.json, true),
  'wrong-delclare': (tables, u, p) => tables.declare(u.id, p.json, false),
  'declare-back': (tables, u, p) => tables.declareBack(u.id, p.json),
  'leave-table': (tables, u) => tables.leave(u.id).reply,
};

// `events` replaces or adds handlers of a variant's own: {name: (tables, user, payload) => reply}.
function attachTables(nsp, tables, log, events = {}) {
  tables.log = log;
  // What an event's handling emits goes out after the event's own reply, the last of each kind per table only.
  let held = null;
  const send = (t, event, payload) => {
    for (const s of recipients(nsp, tables, t)) s.emit(event, payload);
  };
  tables.emit = (t, event, payload) => {
    if (!held) return send(t, event, payload);
    held.set(`${t.id} ${event}`, () => send(t, event, payload));
  };

  nsp.on('connection', (socket) => {
    for (const [event, handle] of Object.entries({ ...EVENTS, ...events })) {
      socket.on(event, (payload) => {
        const p = payload && typeof payload === 'object' ? payload : {};
        const u = signedIn(typeof p.user_id === 'string' ? p.user_id : String(p.user_id ?? ''), p.token);
        if (!u) return socket.emit(event, { message: ANOTHER_DEVICE, code: 411 });
        socket.data.rummyUser = u.id;
        held = new Map();
        let reply;
        try {
          reply = handle(tables, u, p);
        } catch (e) {
          log(`${nsp.name} ${event}: ${e?.stack ?? e}`);
          reply = { message: 'Internal Server Error', code: 500 };
        }
        const later = held;
        held = null;
        socket.emit(event, reply);
        for (const emit of later.values()) emit();
      });
    }
  });
}

// The status post: URL-encoded user_id, table_id, game_id, token; 403 for a player who is not on that table.
function statusRoute(tables) {
  return (req, res) => {
    const { user_id: uid, table_id: tableId, token } = req.fields ?? {};
    const u = signedIn(uid ?? '', token);
    if (!u) return replyJson(req, res, { code: 411, message: ANOTHER_DEVICE });
    const t = tableId ? tables.byId.get(String(tableId)) : tables.tableOf(u.id);
    if (!t || !tables.seatOfUser(t, u.id)) return replyJson(req, res, { code: 403, message: 'You are not on this table' });
    replyJson(req, res, tables.status(t, u.id));
  };
}

// Test controls of a variant's tables under /__test/<prefix>/...
function tableTestRoutes(router, prefix, tables) {
  const bad = (res, message) => res.status(400).json({ code: 400, message });
  // A prepared deal for the next game (queued: several calls serve the next games in order), and/or a seed.
  router.post(`/${prefix}/deal`, (req, res) => {
    const { seed, ...deal } = req.body ?? {};
    try {
      if (seed !== undefined) {
        if (!Number.isInteger(seed)) return bad(res, 'seed must be a whole number');
        tables.seed = seed;
      }
      if (Object.keys(deal).length > 0) tables.prepare(deal);
    } catch (e) {
      return bad(res, e.message);
    }
    res.json({ ok: true, queued: tables.prepared.length });
  });
  // {"mode": "plain" | "pass" | "off"}: how computer players play ("pass" draws and throws the drawn card back;
  // "off" seats none).
  router.post(`/${prefix}/bots`, (req, res) => {
    try {
      tables.setBotMode(req.body?.mode);
    } catch (e) {
      return bad(res, e.message);
    }
    res.json({ ok: true });
  });
  // Every table with its seats and the current game, hands included.
  router.get(`/${prefix}/tables`, (req, res) => res.json(tables.snapshot()));
}

module.exports = { attachTables, statusRoute, tableTestRoutes };
