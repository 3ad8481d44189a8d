'use strict';

// Rummy tournaments: registration with a fee, rounds of tables on the rummy core, the winner of each table going
// on to the next round, and prizes by position at the end. Fees and prizes are movements of the ledger.
//
// A tournament counts down to its first round on the game clock, one tick a second. Registration closes and the
// seats open SEATS_OPEN_S seconds before the start: the entrants (filled up with computer players) are dealt to
// tables of `seats`; a player who takes a seat ("get-table") waits there, hearing "tournament_start_time", until the
// round starts. Each table plays `deals` deals whose points add up; the lowest total wins the table. Tables without
// a player at them are decided at once. When every table of a round is done, the next round is `round_gap` seconds
// away (its tables dealt at once, so its players can take their seats), or, after the last round, the tournament is
// over and the prizes are paid.
const express = require('express');
const clock = require('../clock');
const { onReset, user } = require('../state');
const store = require('../store');
const { signedInOnly } = require('../session');
const { replyJson } = require('../behave');
const ledger = require('../wallet/ledger');
const { createTables } = require('./core');
const { attachTables, statusRoute, tableTestRoutes } = require('./wire');
const bots = require('./bots');

const SEATS_OPEN_S = 310; // a little over the lobby's refresh at 300 s, so that refresh shows "Take Seat"
const NAMESPACE = '/rummy_tournament';
const MONTHS = ['Jan', 'Feb', 'Mar', 'Apr', 'May', 'Jun', 'Jul', 'Aug', 'Sep', 'Oct', 'Nov', 'Dec'];

const MSG = Object.freeze({
  unknown: 'This tournament is not available',
  joined: 'You have already joined this tournament',
  closed: 'Registration for this tournament is closed',
  full: 'This tournament is full',
  notJoined: 'You have not joined this tournament',
  out: 'You are out of this tournament',
  notYet: 'Seats open 5 minutes before the round starts',
  started: 'This round has started without you',
  over: 'This tournament is over',
  waiting: 'The round has not started yet',
});

const refused = (message, extra = {}) => ({ ...extra, message, code: 406 });
const ok = (extra = {}) => ({ message: 'Success', ...extra, code: 200 });
const p2 = (n) => String(n).padStart(2, '0');

// ---- dates as the list shows them

const wallAt = (seconds) => new Date(Date.now() + seconds * 1000);
const dateText = (d) => `${d.getFullYear()}-${p2(d.getMonth() + 1)}-${p2(d.getDate())}`;
const clockText = (d) => `${p2(d.getHours())}:${p2(d.getMinutes())}:${p2(d.getSeconds())}`;
const dayText = (d) => `${p2(d.getDate())} ${MONTHS[d.getMonth()]} ${d.getFullYear()}`;
const timeText = (d) => `${p2(d.getHours() % 12 === 0 ? 12 : d.getHours() % 12)}:${p2(d.getMinutes())} ${d.getHours() < 12 ? 'AM' : 'PM'}`;

// ---- the tournaments

let list = [];
let nextId = 1;
let botNames = 0;

const byId = (id) => list.find((x) => String(x.id) === String(id ?? '')) ?? null;
const entrant = (T, uid) => T.entrants.get(String(uid)) ?? null;
const humansOf = (T) => [...T.entrants.values()].filter((e) => !e.bot);

function validate(def) {
  const whole = (v, min) => Number.isInteger(v) && v >= min;
  const fields = { fee: 0, prize: 0, max_player: 2, seats: 2, rounds: 1, deals: 1, start_in: 0, round_gap: 0 };
  for (const [k, min] of Object.entries(fields)) {
    if (def[k] !== undefined && !whole(def[k], min)) throw new Error(`${k} must be a whole number of at least ${min}`);
  }
  if (def.prizes !== undefined) {
    const good = Array.isArray(def.prizes) && def.prizes.every((b) => whole(b?.from, 1) && whole(b?.to, 1) && whole(b?.price, 0));
    if (!good) throw new Error('prizes must be a list of {from, to, price} whole numbers');
  }
}

// A tournament from a definition (test control and the seed use the same).
function create(def = {}) {
  validate(def);
  const T = {
    id: nextId++, name: def.name ?? `Rummy Cup ${nextId - 1}`, fee: def.fee ?? 10, prize: def.prize ?? 100,
    max_player: def.max_player ?? 4, seats: def.seats ?? 2, rounds: def.rounds ?? 2, deals: def.deals ?? 2,
    gap: def.round_gap ?? 120, prizes: def.prizes ?? [{ from: 1, to: 1, price: 60 }, { from: 2, to: 2, price: 40 }],
    registrationOpened: wallAt(-3600), startsAt: wallAt(def.start_in ?? 3600), nextIn: def.start_in ?? 3600,
    phase: 'registering', // registering, seating (tables dealt, round not started), playing, completed
    round: 1, started: false, entrants: new Map(), masters: [], positions: [], winners: [], ticker: null, added: ledger.stamp(),
  };
  list.push(T);
  if (T.nextIn <= SEATS_OPEN_S) openSeats(T);
  T.ticker = clock.every(1000, () => guard(T, () => tick(T)));
  return T;
}

function guard(T, fn) {
  if (!list.includes(T)) return clock.cancel(T.ticker);
  try {
    fn();
  } catch (e) {
    tables.log(`tournament ${T.id}: ${e?.stack ?? e}`);
  }
}

function tick(T) {
  if (T.resumed) {
    // The tables of a round in play were not kept across the restart: each undecided one is decided as a table
    // nobody plays at (here, once the ledger is read back, since a final pays its prizes).
    T.resumed = false;
    for (const m of T.masters) if (!m.done) decide(m, tableOfMaster(m));
  }
  if (T.phase === 'completed' || T.started) return;
  T.nextIn = Math.max(0, T.nextIn - 1);
  if (T.phase === 'registering' && T.nextIn <= SEATS_OPEN_S) openSeats(T);
  for (const t of liveTables(T)) tables.emit(t, 'tournament_start_time', T.nextIn);
  if (T.nextIn <= 0) startRound(T);
}

function botEntrant(T) {
  const name = bots.NAMES[botNames++ % bots.NAMES.length];
  const id = `${9500 + T.id * 100 + T.entrants.size}`;
  const e = { id, bot: true, name, state: 'in', round: 0, total: 0 };
  T.entrants.set(id, e);
  return e;
}

// Registration closes; computer players fill the tournament and the round's tables are dealt.
function openSeats(T) {
  if (T.phase !== 'registering') return;
  while (T.entrants.size < T.max_player) botEntrant(T);
  dealTables(T, [...T.entrants.values()].filter((e) => e.state === 'in'));
  T.phase = 'seating';
}

// A round's table as the tournament keeps it, linked back to its tournament. The link is not enumerable, so the
// table's record can be written out whole (the test control's table list) without running in a circle.
const masterIn = (T, m) => Object.defineProperty(m, 'tournament', { value: T, enumerable: false, writable: true, configurable: true });

function dealTables(T, players) {
  T.masters = [];
  for (let k = 0; k * T.seats < players.length; k++) {
    const group = players.slice(k * T.seats, (k + 1) * T.seats);
    T.masters.push(masterIn(T, {
      id: `${T.id}-${T.round}-${k + 1}`, no_of_players: String(group.length), boot_value: '0', round: T.round,
      players: group.map((e) => e.id), winner: '', done: false,
    }));
  }
}

const masterOf = (T, uid) => T.masters.find((m) => m.players.includes(String(uid))) ?? null;
const tableOfMaster = (m) => [...tables.byId.values()].find((t) => t.master === m) ?? null;
const liveTables = (T) => T.masters.map(tableOfMaster).filter(Boolean);

function startRound(T) {
  T.started = true;
  T.phase = 'playing';
  for (const m of T.masters) {
    const t = tableOfMaster(m);
    // A table needs two at it to play: one whose other players never sat down is decided like an empty one.
    if (t && tables.seats(t).length >= 2) {
      tables.changed(t);
      tables.kick(t);
    } else {
      decide(m, t);
    }
  }
}

// A table nobody plays at: a computer player at it goes on (an absent player cannot).
function decide(m, t) {
  const seated = t ? new Set(tables.seats(t).map((s) => s.user_id)) : new Set();
  const candidates = m.players.filter((id) => entrant(m.tournament, id)?.bot || seated.has(id));
  tableDone(m, candidates[Math.floor(Math.random() * candidates.length)] ?? '', new Map());
}

// The table's winner goes on; the others are out with their totals (for the positions).
function tableDone(m, winner, totals) {
  if (m.done) return;
  const T = m.tournament;
  m.done = true;
  m.winner = winner;
  for (const id of m.players) {
    const e = entrant(T, id);
    if (!e) continue;
    e.total = totals.get(id) ?? 1000;
    if (id !== winner) {
      e.state = 'out';
      e.round = T.round;
    }
  }
  if (T.masters.every((x) => x.done)) roundDone(T);
}

function roundDone(T) {
  const left = T.masters.map((m) => m.winner).filter(Boolean);
  if (T.round >= T.rounds || left.length <= 1) return complete(T, left[0] ?? '');
  T.round += 1;
  T.started = false;
  T.phase = 'seating';
  T.nextIn = T.gap;
  T.nextAt = wallAt(T.gap);
  dealTables(T, left.map((id) => entrant(T, id)));
  if (T.nextIn <= 0) startRound(T);
}

// Positions: the champion, then the later a player went out the better, the lower total first; prizes by band.
function complete(T, champion) {
  T.phase = 'completed';
  clock.cancel(T.ticker);
  const rest = [...T.entrants.values()].filter((e) => e.id !== champion)
    .sort((a, b) => b.round - a.round || a.total - b.total);
  const order = [entrant(T, champion), ...rest].filter(Boolean);
  T.positions = order.map((e, i) => ({ entrant: e, position: i + 1 }));
  T.winners = [];
  for (const { entrant: e, position } of T.positions) {
    const band = T.prizes.find((b) => position >= b.from && position <= Math.max(b.from, b.to));
    if (!band || band.price <= 0) continue;
    T.winners.push({ amount: band.price, position, user_name: nameOf(e) });
    const u = e.bot ? null : user(e.id);
    if (u) ledger.win(u, ledger.toPaise(band.price), { kind: 'tournament_prize', ref: `T${T.id}`, note: `${T.name}: position ${position}` });
  }
}

const nameOf = (e) => (e.bot ? e.name : user(e.id)?.name ?? `Player ${e.id}`);

// ---- the core's tables

const variant = {
  name: 'Tournament',
  aceThreshold: 7,
  cumulative: true,
  seatsBots: false,
  nextGameMs: 16000,
  findMaster: (request) => request.master ?? null,
  cannotJoin: () => '',
  canPlay: (t) => t.master.tournament.started && t.master.round === t.master.tournament.round && !t.master.done,
  cannotPlayMessage: () => MSG.waiting,
  matchOver: (t) => t.games >= t.master.tournament.deals,
  tableDetail: (t) => ({
    id: Number(t.id), tournament_id: t.master.tournament.id, winner_id: Number(t.master.winner || 0), round: t.master.round,
    total_deal_round: t.master.tournament.deals, deal_round: t.games, start_seat_no: 0, added_date: t.added,
    updated_date: t.added, isDeleted: 0,
  }),
  // No money moves in a deal; after the last one the lowest total takes the table.
  settle(t, g) {
    for (const r of g.results.values()) r.win = '0';
    if (t.games < t.master.tournament.deals) return;
    const totals = new Map(g.players.map((p) => [p, t.totals.get(p) ?? 0]));
    const ranked = [...totals.keys()].sort((a, b) => totals.get(a) - totals.get(b) || (b === g.winner) - (a === g.winner));
    tableDone(t.master, ranked[0] ?? '', totals);
  },
  total: (t, uid) => t.totals.get(uid) ?? 0,
  statusExtras(t, uid) {
    const m = t.master;
    const T = m.tournament;
    const over = t.game?.phase === 'over';
    const matchOver = over && m.done;
    const final = T.phase === 'completed';
    let message = over ? 'Game Completed' : 'Success';
    if (matchOver && !final) {
      message = m.winner === uid ? `You won your table! Round ${m.round + 1} is next` : `You are out of the tournament after round ${m.round}`;
    }
    const nextText = T.round > m.round && T.nextAt ? `${timeText(T.nextAt)} ${dayText(T.nextAt)}` : '';
    return {
      total_round: T.rounds, message, next_round_start_time: matchOver && !final ? nextText || 'after the other tables' : '',
      table_winner_id: matchOver ? m.winner || '0' : '0', is_round_completed: matchOver ? '1' : '0',
      is_tournament_completed: final ? '1' : '0',
    };
  },
};

const tables = createTables(variant);

// A seat for the player at their table of the round; a new table gets its computer players at once.
function getTable(u, p) {
  const T = byId(p.tournament_id);
  if (!T) return refused(MSG.unknown, { table_data: [] });
  const seated = tables.tableOf(u.id);
  if (seated && seated.master.tournament === T && seated.master.round === T.round && !seated.master.done) {
    return tables.join(u, {}).reply;
  }
  const why = cannotSit(T, u.id);
  if (why) return refused(why, { table_data: [] });
  if (seated) tables.leave(u.id); // the table of an earlier round (or tournament)
  const m = masterOf(T, u.id);
  const { reply, table: t } = tables.join(u, { master: m });
  if (t && !t.botsSeated) {
    t.botsSeated = true;
    m.players.filter((id) => entrant(T, id)?.bot).forEach((id) => {
      const i = t.seats.indexOf(null);
      if (i < 0) return;
      const e = entrant(T, id);
      t.seats[i] = { user_id: id, bot: true, name: e.name, wallet: '0', profile_pic: 'avatar2.png', seat_position: i, added: ledger.stamp() };
    });
    tables.changed(t);
    return tables.join(u, {}).reply;
  }
  return reply;
}

function cannotSit(T, uid) {
  if (T.phase === 'completed') return MSG.over;
  const e = entrant(T, uid);
  if (!e) return MSG.notJoined;
  if (e.state === 'out') return MSG.out;
  if (T.phase === 'registering') return MSG.notYet;
  const m = masterOf(T, uid);
  if (!m || m.done) return MSG.out;
  if (T.started) return MSG.started;
  return '';
}

// Leaving mid-round: the table plays on without the player, or, when nobody is left, is decided.
function leaveTable(u) {
  const t = tables.tableOf(u.id);
  const m = t?.master;
  const reply = tables.leave(u.id).reply;
  if (m && !m.done && !tables.byId.has(t.id) && m.tournament.started) decide(m, null);
  return reply;
}

// ---- what the lobby reads

function statusFor(T, uid) {
  const e = uid ? entrant(T, uid) : null;
  if (T.phase === 'completed') return 5;
  if (!e) return T.phase === 'registering' ? 0 : 5;
  if (e.state === 'out') return 5;
  if (T.phase === 'registering') return 1;
  return T.round > 1 ? 4 : 2;
}

function entry(T, uid) {
  const between = T.round > 1 && !T.started && T.phase === 'seating';
  const before = T.round === 1 && !T.started && T.phase !== 'completed';
  const e = entrant(T, uid);
  const humans = humansOf(T).length;
  const full = T.entrants.size >= T.max_player || humans >= T.max_player;
  const reg = T.registrationOpened;
  return {
    id: T.id, registration_start_date: dateText(reg), registration_start_time: clockText(reg),
    start_date: dateText(T.startsAt), start_time: clockText(T.startsAt), registration_fee: T.fee, winning_amount: T.prize,
    name: T.name, max_player: T.max_player, total_round: T.rounds, is_mega_tournament: 0,
    is_completed: T.phase === 'completed' ? 1 : 0, participationStatus: e ? 1 : 0,
    total_participants: T.phase === 'registering' ? humans : T.entrants.size, is_full: full ? 1 : 0,
    can_register: T.phase === 'registering' && !e && !full ? 1 : 0, tournament_status: statusFor(T, uid),
    upcoming_round_time: between ? T.nextIn : 0, upcoming_round: between ? String(T.round) : null, current_round: T.round,
    registration_start_time_format: timeText(reg), registration_start_date_format: dayText(reg),
    start_date_format: dayText(T.startsAt), start_time_format: timeText(T.startsAt),
    start_time_in_second: before ? String(T.nextIn) : '',
  };
}

function info(T) {
  const rounds = Array.from({ length: T.rounds }, (_, i) => {
    const r = i + 1;
    const at = r === 1 ? T.startsAt : r === T.round && T.nextAt ? T.nextAt : null;
    return {
      id: T.id * 100 + r, tournament_id: T.id, start_date: at ? dateText(at) : '', start_time: at ? `${timeText(at)} ${dayText(at)}` : `After round ${r - 1}`,
      round: r, winner_user_count: Math.max(1, Math.ceil(T.max_player / T.seats ** r)), table_players_info: `${T.seats} players a table`,
      deal_info: `${T.deals} deals`, status: T.round > r || T.phase === 'completed' ? 1 : 0, added_date: T.added, updated_date: T.added, isDeleted: 0,
    };
  });
  const prizes = T.prizes.map((b, i) => ({
    id: T.id * 100 + i + 1, tournament_id: T.id, from_position: b.from, to_position: b.to,
    players: String(Math.max(1, b.to - b.from + 1)), winning_price: String(b.price), given_in_round: T.rounds,
    added_date: T.added, updated_date: T.added, isDeleted: 0,
  }));
  return { ...entry(T, ''), rounds, prizes };
}

// ---- REST

function listRoute(req, res, u) {
  replyJson(req, res, ok({ tournaments: list.map((T) => entry(T, u.id)) }));
}

function participate(req, res, u) {
  const T = byId(req.fields.tournament_id);
  const no = (message) => replyJson(req, res, refused(message));
  if (!T) return no(MSG.unknown);
  if (entrant(T, u.id)) return no(MSG.joined);
  if (T.phase !== 'registering') return no(MSG.closed);
  if (humansOf(T).length >= T.max_player) return no(MSG.full);
  if (T.fee > 0 && !ledger.charge(u, ledger.toPaise(T.fee), { kind: 'tournament_fee', ref: `T${T.id}`, note: T.name })) {
    return no(`Your wallet needs at least ${T.fee} to join this tournament`);
  }
  T.entrants.set(u.id, { id: u.id, bot: false, state: 'in', round: 0, total: 0 });
  replyJson(req, res, ok({ message: 'You have joined the tournament' }));
}

function infoRoute(req, res) {
  const T = byId(req.fields.tournament_id);
  replyJson(req, res, T ? ok({ tournament: info(T) }) : { message: 'Tournament not found', tournament: null, code: 404 });
}

// The winners list is read without the API token, as the lobby asks for it.
function winnersRoute(req, res) {
  const T = byId(req.params.id);
  replyJson(req, res, T ? ok({ winners: T.winners }) : { message: 'Tournament not found', winners: [], code: 404 });
}

function tournamentRoutes() {
  const router = express.Router();
  router.post('/rummy-tournament', signedInOnly(listRoute));
  router.post('/rummy-tournament/participate', signedInOnly(participate));
  router.post('/rummy-tournament/info', infoRoute);
  router.post('/rummy-tournament/status', statusRoute(tables));
  return router;
}

function winnersRoutes() {
  const router = express.Router();
  router.get('/rummy-tournament/winners/:id', winnersRoute);
  return router;
}

const attach = (nsp, log) => attachTables(nsp, tables, log, {
  'get-table': (_, u, p) => getTable(u, p),
  'leave-table': (_, u) => leaveTable(u),
});

// ---- the seed and test control

function seed() {
  create({ name: 'Daily Freeroll', fee: 0, prize: 100, max_player: 4, seats: 2, rounds: 2, deals: 2, start_in: 900, round_gap: 120 });
  create({ name: 'Weekend Mega', fee: 50, prize: 1000, max_player: 8, seats: 2, rounds: 3, deals: 2, start_in: 2 * 86400,
    prizes: [{ from: 1, to: 1, price: 500 }, { from: 2, to: 2, price: 300 }, { from: 3, to: 4, price: 100 }] });
  const done = create({ name: 'New Year Warm-up', fee: 10, prize: 100, max_player: 4, start_in: 86400 });
  done.startsAt = wallAt(-86400);
  openSeats(done);
  complete(done, [...done.entrants.keys()][0]);
}

function clear() {
  for (const T of list) clock.cancel(T.ticker);
  list = [];
}

// ---- kept across restarts

const SEEDED = 'tournaments_seeded'; // the store's mark that the seeded tournaments were made once

// A tournament as the store keeps it: everything but its timer and the links back from its tables.
function saved(T) {
  const { ticker, resumed, entrants, masters, positions, registrationOpened, startsAt, nextAt, ...rest } = T;
  return {
    ...rest, registrationOpened: registrationOpened.toISOString(), startsAt: startsAt.toISOString(), nextAt: nextAt ? nextAt.toISOString() : null,
    entrants: [...entrants.values()], masters: masters.map(({ tournament, ...m }) => m),
    positions: positions.map((p) => ({ entrant: p.entrant.id, position: p.position })),
  };
}

function restore(r) {
  const T = {
    ...r, registrationOpened: new Date(r.registrationOpened), startsAt: new Date(r.startsAt), nextAt: r.nextAt ? new Date(r.nextAt) : undefined,
    entrants: new Map(r.entrants.map((e) => [String(e.id), e])), masters: [], positions: [], ticker: null, resumed: r.phase === 'playing',
  };
  T.masters = r.masters.map(({ tournament, ...m }) => masterIn(T, m));
  T.positions = r.positions.map((p) => ({ entrant: entrant(T, p.entrant), position: p.position })).filter((p) => p.entrant);
  list.push(T);
  if (T.phase !== 'completed') T.ticker = clock.every(1000, () => guard(T, () => tick(T)));
}

store.collection('tournaments', {
  entries: () => list.map((T) => [String(T.id), saved(T)]),
  load: (pairs) => {
    clear();
    for (const [, r] of pairs.sort((a, b) => Number(a[0]) - Number(b[0]))) restore(r);
    nextId = list.reduce((n, T) => Math.max(n, T.id + 1), 1);
    // A database written before the service ran tournaments gets the seeded ones once, as a new one does.
    if (store.getMeta(SEEDED) === null) seedOnce();
  },
});

function seedOnce() {
  seed();
  store.setMeta(SEEDED, '1');
}

onReset(() => {
  tables.reset();
  clear();
  nextId = 1;
  botNames = 0;
  seedOnce();
});

function tournamentTestRoutes(router) {
  tableTestRoutes(router, 'tournament', tables);
  // {"clear"?: true, ...definition}: a new tournament (after removing every other one with "clear").
  router.post('/tournaments', (req, res) => {
    const { clear: wipe, ...def } = req.body ?? {};
    try {
      if (wipe) {
        tables.reset();
        clear();
      }
      const T = Object.keys(def).length || !wipe ? create(def) : null;
      res.json({ ok: true, id: T?.id ?? null });
    } catch (e) {
      res.status(400).json({ code: 400, message: e.message });
    }
  });
  // {"start_in"}: the seconds to the tournament's next round from now.
  router.post('/tournaments/:id', (req, res) => {
    const T = byId(req.params.id);
    const s = req.body?.start_in;
    if (!T) return res.status(404).json({ code: 404, message: 'no such tournament' });
    if (!Number.isInteger(s) || s < 0) return res.status(400).json({ code: 400, message: 'start_in must be a whole number' });
    T.nextIn = s;
    if (T.round === 1) T.startsAt = wallAt(s);
    if (T.phase === 'registering' && s <= SEATS_OPEN_S) openSeats(T);
    res.json({ ok: true });
  });
  router.get('/tournaments', (req, res) => res.json(list.map((T) => ({
    id: T.id, phase: T.phase, round: T.round, started: T.started, nextIn: T.nextIn,
    entrants: [...T.entrants.values()].map((e) => ({ ...e, name: nameOf(e) })),
    tables: T.masters.map((m) => ({ id: m.id, players: m.players, winner: m.winner, done: m.done, table_id: tableOfMaster(m)?.id ?? null })),
    winners: T.winners,
  }))));
}

module.exports = { attach, tournamentRoutes, winnersRoutes, tournamentTestRoutes, tables, NAMESPACE, SEATS_OPEN_S };
