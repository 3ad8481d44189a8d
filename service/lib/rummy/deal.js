'use strict';

// The Deal Rummy table: two players play a fixed number of games (a deal) at one table. Each game is played as on
// the Point table and its points add up; after the last game the lower total wins the deal (a tie: one more game).
// Every player pays the boot when they sit down; the winner takes one boot per player dealt into the first game.
// Nobody new sits down once the first game has been dealt. A player who leaves mid-deal loses it; one who leaves
// before the first deal gets the boot back.
const express = require('express');
const { onReset, user } = require('../state');
const { signedInOnly } = require('../session');
const ledger = require('../wallet/ledger');
const { createTables } = require('./core');
const { attachTables, statusRoute, tableTestRoutes } = require('./wire');
const { money, paiseOf, bootNeeded, canAfford, tableMasterRoute } = require('./lobby');

const BOOTS = ['5.00', '10.00', '25.00', '50.00', '100.00'];
const PLAYERS = '2';
const GAMES = 2;
const CREATED = '2024-01-01 10:00:00';

const MASTERS = BOOTS.map((boot, i) => ({ id: String(201 + i), boot_value: boot, no_of_players: PLAYERS, games: GAMES }));

const started = (t) => t.round > 0;
const over = (t) => Boolean(t.dealWinner);
const entrants = (t) => tables.seats(t).filter((s) => t.totals.has(s.user_id));

// The boots paid at a table stay owed to the players until its deal is settled (void if it never is).
const stakeRef = (t) => `deal-${t.id}`;

// The deal is won: the winner's row of the last game shows the prize, and an account is paid it to its winnings.
function award(t, uid, g) {
  t.dealWinner = uid;
  const prize = paiseOf(t.master.boot_value) * (t.entry ?? 2);
  const row = g?.results.get(uid);
  if (row) row.win = money(prize);
  const winner = tables.seatOfUser(t, uid)?.bot ? null : user(uid);
  ledger.together(() => {
    if (winner) ledger.win(winner, prize, { kind: 'deal_prize', ref: stakeRef(t), note: 'Deal Rummy won' });
    ledger.settle(stakeRef(t));
  });
}

// After the deal's last game: the lower total wins; equal totals play one more game.
function decide(t, g) {
  if (t.round < (t.master.games ?? GAMES)) return;
  const players = g.players.map((p) => ({ p, total: t.totals.get(p) ?? 0 })).sort((a, b) => a.total - b.total);
  if (players.length < 2 || players[0].total === players[1].total) return;
  award(t, players[0].p, g);
}

const variant = {
  name: 'Deal',
  aceThreshold: 7,
  cumulative: true,
  // The table counts 14 s down after a game and then asks for the next one: the service waits a little longer.
  nextGameMs: 16000,
  findMaster: ({ Id: id }) => MASTERS.find((m) => m.id === String(id ?? '')) ?? null,
  cannotJoin: (u, master) => (canAfford(u, master) ? '' : bootNeeded(master)),
  joinable: (t) => !started(t),
  joined(t, u) {
    ledger.stake(u, stakeRef(t), paiseOf(t.master.boot_value), { kind: 'deal_boot', note: 'Deal Rummy boot' });
  },
  left(t, uid) {
    if (!started(t)) {
      const u = user(uid);
      if (u) ledger.refundStake(u, stakeRef(t), { kind: 'deal_refund', note: 'Deal Rummy left before the deal' });
      return;
    }
    // Mid-deal the leaver loses it: the other player of the deal, if any is left, wins.
    if (over(t) || !t.totals.has(uid)) return;
    const left = entrants(t);
    if (left.length === 1) award(t, left[0].user_id, t.game);
  },
  canPlay: (t, seat) => (started(t) ? t.totals.has(seat.user_id) : true),
  cannotPlayMessage: () => 'You are not playing this deal',
  matchOver: (t) => over(t) || (started(t) && entrants(t).length < 2),
  gameStarted(t, g) {
    if (t.round !== 1) return;
    t.entry = g.players.length;
    for (const p of g.players) t.totals.set(p, 0);
  },
  total: (t, uid) => t.totals.get(uid) ?? 0,
  tableDetail: (t) => ({
    id: t.id, boot_value: t.master.boot_value, no_of_players: t.master.no_of_players, maximum_blind: '0', chaal_limit: '0',
    pot_limit: '0', private_value: '0', code: '', added_date: t.added, updated_date: t.added, isDeleted: '0',
  }),
  // No money moves in a game; the deal's winner is paid once the last game names them.
  settle(t, g) {
    for (const r of g.results.values()) r.win = '0';
    if (!over(t)) decide(t, g);
  },
  statusExtras: (t) => ({ table_winner_id: t.dealWinner || '0' }),
  // A table closed before its deal was won (its last player left): the boots paid in stay paid.
  tableClosed: (t) => ledger.settle(stakeRef(t)),
};

const tables = createTables(variant);
onReset(() => tables.reset());

function onlineAt(master) {
  let n = 0;
  for (const t of tables.byId.values()) if (t.master.id === master.id) n += tables.seats(t).length;
  return String(n);
}

const tableData = (m) => ({
  id: m.id, boot_value: m.boot_value, no_of_players: m.no_of_players, added_date: CREATED, updated_date: CREATED,
  isDeleted: '0', online_members: onlineAt(m),
});

// The lobby: every Deal table (two players); 205 with the seated table's row first when already seated.
const tableMaster = tableMasterRoute({
  tables, masters: MASTERS, tableData, playerCount: () => PLAYERS,
  seatedRows: (seated) => [seated.master, ...MASTERS.filter((m) => m.id !== seated.master.id)].map(tableData),
});

function dealRoutes() {
  const router = express.Router();
  router.post('/RummyDeal/get_table_master', signedInOnly(tableMaster));
  router.post('/RummyDeal/status', statusRoute(tables));
  return router;
}

const attach = (nsp, log) => attachTables(nsp, tables, log);
const dealTestRoutes = (router) => tableTestRoutes(router, 'deal', tables);

module.exports = { attach, dealRoutes, dealTestRoutes, tables, MASTERS, NAMESPACE: '/rummy_deal' };
