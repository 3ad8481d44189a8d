'use strict';

// The Point Rummy table: 2- and 6-player tables at five point values. The boot (the minimum entry) is 80 points'
// worth; at a game's end each loser pays their points times the point value to the winner.
const express = require('express');
const { onReset, user } = require('../state');
const { signedInOnly } = require('../session');
const ledger = require('../wallet/ledger');
const { createTables } = require('./core');
const { attachTables, statusRoute, tableTestRoutes } = require('./wire');
const { PLAYER_COUNTS, money, paiseOf, bootNeeded, canAfford, tableMasterRoute } = require('./lobby');

const POINT_VALUES = ['0.10', '0.25', '0.50', '1.00', '2.00'];
const MAX_POINTS = 80;
const CREATED = '2024-01-01 10:00:00';

const MASTERS = PLAYER_COUNTS.flatMap((n, k) => POINT_VALUES.map((pv, i) => ({
  id: String(k * POINT_VALUES.length + i + 1), point_value: pv, boot_value: money(paiseOf(pv) * MAX_POINTS),
  no_of_players: n,
})));

const variant = {
  name: 'Point',
  aceThreshold: 11,
  findMaster({ boot_value: boot, no_of_players: n }) {
    return MASTERS.find((m) => m.no_of_players === String(n ?? '') && paiseOf(m.boot_value) === paiseOf(boot) && boot != null) ?? null;
  },
  cannotJoin: (u, master) => (canAfford(u, master) ? '' : bootNeeded(master)),
  canPlay: (t, seat) => seat.bot || canAfford(user(seat.user_id), t.master),
  // Dealt in, a player's boot (the most the game can cost them) is held until the game is settled.
  gameStarted(t, g) {
    for (const p of g.players) {
      const u = g.bots.has(p) ? null : user(p);
      if (u) ledger.hold(u, holdRef(g), paiseOf(t.master.boot_value));
    }
  },
  cannotPlayMessage: (t) => bootNeeded(t.master),
  tableDetail: (t) => ({
    id: t.id, boot_value: t.master.boot_value, no_of_players: t.master.no_of_players, maximum_blind: '0', chaal_limit: '0',
    pot_limit: '0', private_value: '0', code: '', added_date: t.added, updated_date: t.added, isDeleted: '0',
    point_value: t.master.point_value,
  }),
  // Losers pay their points times the point value out of what their boot held; the winner takes it all (one
  // transaction: the whole result is kept, or none of it and the game is void at the next start).
  settle: (t, g) => ledger.together(() => settlePoints(t, g)),
};

function settlePoints(t, g) {
  const pv = paiseOf(t.master.point_value);
  const ref = holdRef(g);
  const meta = { kind: 'rummy_point', ref, note: `Point Rummy table ${t.id}` };
  let pot = 0;
  for (const [uid, r] of g.results) {
    if (uid === g.winner) continue;
    let owed = r.score * pv;
    const u = g.bots.has(uid) ? null : user(uid);
    if (u) {
      owed = Math.min(owed, ledger.available(u, ref));
      if (!ledger.charge(u, owed, meta, { release: ref })) owed = 0;
    }
    pot += owed;
    r.win = `-${money(owed)}`;
  }
  const w = g.results.get(g.winner);
  if (w) w.win = money(pot);
  const winner = g.bots.has(g.winner) ? null : user(g.winner);
  if (winner) ledger.win(winner, pot, meta, { release: ref });
  // Whoever is left holding (no winner: everyone left the table) is let go.
  for (const p of g.players) ledger.release(p, ref);
}

const holdRef = (g) => `point-${g.id}`;

const tables = createTables(variant);
onReset(() => tables.reset());

function onlineAt(master) {
  let n = 0;
  for (const t of tables.byId.values()) if (t.master.id === master.id) n += t.seats.filter(Boolean).length;
  return String(n);
}

const tableData = (m) => ({
  id: m.id, point_value: m.point_value, boot_value: m.boot_value, added_date: CREATED, updated_date: CREATED,
  isDeleted: '0', online_members: onlineAt(m), no_of_players: m.no_of_players,
});

// The lobby: the tables for 2 or 6 players; 205 with the player's own table when already seated.
const tableMaster = tableMasterRoute({
  tables, masters: MASTERS, tableData, seatedRows: (seated) => [tableData(seated.master)],
});

function pointRoutes() {
  const router = express.Router();
  router.post('/rummy/get_table_master', signedInOnly(tableMaster));
  router.post('/rummy/status', statusRoute(tables));
  return router;
}

const attach = (nsp, log) => attachTables(nsp, tables, log);
const pointTestRoutes = (router) => tableTestRoutes(router, 'rummy', tables);

module.exports = { attach, pointRoutes, pointTestRoutes, tables, MASTERS };
