'use strict';

// The Pool Rummy table: a match of rounds at one table. Each round's points add up; a player whose total passes 100
// is out and sits the later rounds out; the last player left wins the match. Every player pays the boot when the
// first round is dealt, and the winner takes the pool (one boot per player who started). Nobody new sits down once
// the first round has been dealt: a free seat stays free (computer players keep out too).
const express = require('express');
const { onReset, user } = require('../state');
const { signedInOnly } = require('../session');
const ledger = require('../wallet/ledger');
const { createTables } = require('./core');
const { attachTables, statusRoute, tableTestRoutes } = require('./wire');
const { PLAYER_COUNTS, money, paiseOf, bootNeeded, canAfford, tableMasterRoute } = require('./lobby');

const BOOTS = ['10.00', '25.00', '50.00', '100.00'];
const POOL_POINT = '101';
const OUT_ABOVE = 100;
const CREATED = '2024-01-01 10:00:00';

const MASTERS = PLAYER_COUNTS.flatMap((n, k) => BOOTS.map((boot, i) => ({
  id: String(101 + k * BOOTS.length + i), boot_value: boot, pool_point: POOL_POINT, no_of_players: n,
  winning_amount: money(paiseOf(boot) * Number(n)),
})));

// The players still in the match: seated, dealt into a round already, total not above 100.
const entrants = (t) => tables.seats(t).filter((s) => t.totals.has(s.user_id));
const remaining = (t) => entrants(t).filter((s) => t.totals.get(s.user_id) <= OUT_ABOVE);
const started = (t) => t.round > 0;

// The boots a pool's players paid stay owed to them until the match is settled (void if it never is).
const stakeRef = (t) => `pool-${t.firstGame}`;
const poolMeta = (t) => ({ kind: 'rummy_pool', ref: stakeRef(t), note: `Pool Rummy table ${t.id}` });

function settleMatch(t, winnerId, pot) {
  if (t.settled || t.firstGame == null) return;
  t.settled = true;
  const u = winnerId ? user(winnerId) : null;
  ledger.together(() => {
    if (u && pot > 0) ledger.win(u, pot, poolMeta(t));
    ledger.settle(stakeRef(t));
  });
}

const variant = {
  name: 'Pool',
  aceThreshold: 7,
  cumulative: true,
  // The table counts 14 s down after a round and then asks for the next one: the service waits a little longer.
  nextGameMs: 16000,
  // The lobby's row id names the table kind; without one, its boot and player count do.
  findMaster({ boot_value: boot, no_of_players: n, Id: id }) {
    const byId = MASTERS.find((m) => m.id === String(id ?? ''));
    if (byId) return byId;
    return MASTERS.find((m) => m.no_of_players === String(n ?? '') && boot != null && paiseOf(m.boot_value) === paiseOf(boot)) ?? null;
  },
  cannotJoin: (u, master) => (canAfford(u, master) ? '' : bootNeeded(master)),
  joinable: (t) => !started(t),
  canPlay(t, seat) {
    if (!started(t)) return seat.bot || canAfford(user(seat.user_id), t.master);
    return t.totals.has(seat.user_id) && t.totals.get(seat.user_id) <= OUT_ABOVE;
  },
  cannotPlayMessage: (t) => (started(t) ? 'You are out of this pool' : bootNeeded(t.master)),
  matchOver(t) {
    if (!started(t)) return false;
    const left = remaining(t);
    return left.length < 2 || !left.some((s) => !s.bot);
  },
  gameStarted(t, g) {
    if (t.round !== 1) return;
    t.entry = g.players.length;
    t.firstGame = g.id;
    // The pool is what was paid in (a computer player's boot counts as paid).
    const boot = paiseOf(t.master.boot_value);
    t.pool = 0;
    for (const p of g.players) {
      t.totals.set(p, 0);
      const u = g.bots.has(p) ? null : user(p);
      if (!u) t.pool += boot;
      else if (ledger.stake(u, stakeRef(t), boot, { ...poolMeta(t), note: 'Pool Rummy boot' })) t.pool += boot;
    }
    const preset = tables.presetTotals.shift();
    if (preset) presetRound(t, g, preset);
  },
  total: (t, uid) => t.totals.get(uid) ?? 0,
  tableDetail: (t) => ({
    id: t.id, boot_value: t.master.boot_value, pool_point: t.master.pool_point, no_of_players: t.master.no_of_players,
    maximum_blind: '0', chaal_limit: '0', pot_limit: '0', winning_amount: t.master.winning_amount, code: '',
    added_date: t.added, updated_date: t.added, isDeleted: '0',
  }),
  // No money moves in a round; when the match is over its last player takes the pool.
  settle(t, g) {
    for (const r of g.results.values()) r.win = '0';
    const left = remaining(t);
    if (left.length === 1) {
      const pot = t.pool ?? 0;
      const w = g.results.get(left[0].user_id);
      if (w) w.win = money(pot);
      settleMatch(t, left[0].bot ? null : left[0].user_id, pot);
    } else if (variant.matchOver(t)) {
      settleMatch(t, null, 0); // only computer players are left: the pool is theirs
    }
  },
  // A table closed with its match unfinished (every player left): the boots paid in stay paid.
  tableClosed: (t) => settleMatch(t, null, 0),
  statusExtras: (t) => ({ pool_winner: started(t) && remaining(t).length === 1 ? remaining(t)[0].user_id : '' }),
};

// A test's head start: totals as if a round had been played already (one points entry per player).
function presetRound(t, g, preset) {
  g.players.forEach((p, i) => {
    const n = Number(preset[i] ?? 0);
    t.totals.set(p, n);
    t.points.push({ game_id: '0', user_id: p, points: String(n), total_points: String(n), name: g.names.get(p) });
  });
  t.round += 1;
}

const tables = createTables(variant);
tables.presetTotals = [];
onReset(() => {
  tables.reset();
  tables.presetTotals = [];
});

function onlineAt(master) {
  let n = 0;
  for (const t of tables.byId.values()) if (t.master.id === master.id) n += tables.seats(t).length;
  return String(n);
}

const tableData = (m) => ({
  id: m.id, boot_value: m.boot_value, pool_point: m.pool_point, maximum_blind: '0', chaal_limit: '0', pot_limit: '0',
  winning_amount: m.winning_amount, name: `Pool ${m.pool_point}`, founder_id: '0', max_player: m.no_of_players,
  invitation_code: '', password: '', viewer_status: '0', added_date: CREATED, updated_date: CREATED, isDeleted: '0',
  online_members: onlineAt(m), no_of_players: m.no_of_players,
});

// The lobby: the pools for 2 or 6 players; 205 with the seats of the player's own table when already seated.
const tableMaster = tableMasterRoute({
  tables, masters: MASTERS, tableData,
  seatedRows: (seated, u) => tables.join(u, {}).reply.table_data.map((r) => ({ ...r, boot_value: seated.master.boot_value })),
});

function poolRoutes() {
  const router = express.Router();
  router.post('/RummyPool/get_table_master', signedInOnly(tableMaster));
  router.post('/RummyPool/status', statusRoute(tables));
  return router;
}

const attach = (nsp, log) => attachTables(nsp, tables, log);

function poolTestRoutes(router) {
  tableTestRoutes(router, 'pool', tables);
  // {"totals": [n, ...]}: the next pool starts as if one round had been played, with these totals in seat order.
  router.post('/pool/totals', (req, res) => {
    const totals = req.body?.totals;
    if (!Array.isArray(totals) || !totals.every((n) => Number.isInteger(n) && n >= 0)) {
      return res.status(400).json({ code: 400, message: 'totals must be a list of whole numbers' });
    }
    tables.presetTotals.push(totals);
    res.json({ ok: true });
  });
}

module.exports = { attach, poolRoutes, poolTestRoutes, tables, MASTERS, NAMESPACE: '/rummy_pool' };
