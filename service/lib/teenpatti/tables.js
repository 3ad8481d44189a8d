'use strict';

// The Teen Patti tables: seats, games, turns, stakes, shows and side shows, computer players, the pot.
//
// A table has five seats. A player who joins the tables of a boot value sits at one with a free seat, or at a
// new one that the computer players fill. A game starts when a seated player asks for it: every player able to
// pay pays the boot, three cards each are dealt, and the turn goes round the seats. Each turn lasts 30 s on the
// game clock; a turn that runs out packs the player. The stake starts at the boot: a blind player bets the
// stake, a seen player twice it, and a double ("plus" "1") doubles the stake first. The game ends when one
// player is left, on a show between the last two, or when the pot reaches the table's pot limit (a show of
// everyone left). The pot goes to the winner's wallet.
//
// Money is counted in paise. Accounts pay through their ledger; computer players have a purse of their own.
const clock = require('../clock');
const { onReset, user } = require('../state');
const ledger = require('../wallet/ledger');
const hands = require('./hands');
const { nextGameId } = require('../gameids');

const SEATS = 5;
const TURN_SECONDS = 30;
const BOT_THINK_MS = 2000;
const BOT_PURSE = 500000;
const DEFAULT_BOTS = 2;
const BOT_NAMES = Object.freeze(['Aarav', 'Diya', 'Kabir', 'Meera']);
const BOT_PICTURES = Object.freeze(['avatar2.png', 'avatar1.png']);

// The table list of the lobby.
const MASTERS = Object.freeze([
  { id: '1', boot_value: '1', maximum_blind: '4', chaal_limit: '64', pot_limit: '128', min_amount: '10' },
  { id: '2', boot_value: '5', maximum_blind: '4', chaal_limit: '320', pot_limit: '640', min_amount: '50' },
  { id: '3', boot_value: '10', maximum_blind: '4', chaal_limit: '640', pot_limit: '1280', min_amount: '100' },
  { id: '4', boot_value: '50', maximum_blind: '4', chaal_limit: '3200', pot_limit: '6400', min_amount: '500' },
].map((m) => Object.freeze({ ...m, added_date: '2024-01-01 10:00:00', updated_date: '2024-01-01 10:00:00', isDeleted: '0' })));

const { toPaise, fromPaise, stamp } = ledger;

let tables = new Map(); // table id -> table
let counters = { table: 0, game: 0, row: 0, slide: 0 };
let setup = { bots: null, deals: [] };
// Set by the socket side: emits to everyone at a table, and whether a user has a live connection.
let link = { tell: () => {}, isConnected: () => true };

onReset(() => {
  for (const table of tables.values()) stopTimers(table.game);
  tables = new Map();
  counters = { table: 0, game: 0, row: 0, slide: 0 };
  setup = { bots: null, deals: [] };
});

function setLink(next) {
  link = { ...link, ...next };
}

const next = (name) => String(++counters[name]);
const reply = (code, message, extra = {}) => ({ message, ...extra, code });

// ---- Test set-up ----

// bots: how a new table seats its computer players (a count, or one script per player:
// {plays: [move, ...], answers: ["accept" | "decline", ...]}, used in order before plain play).
function setBots(bots) {
  setup.bots = bots;
}

// The cards of the next game, by the players' seat order (the rest are dealt at random).
function addDeal(deal) {
  setup.deals.push(deal);
}

// ---- Money ----

function purseOf(table, userId) {
  const seat = seatIn(table, userId);
  if (seat?.bot) return seat.purse;
  const u = user(userId);
  return u ? ledger.available(u) : 0;
}

// A game's bets stay owed to the players who made them until its pot is paid (void if it never is).
const stakeRef = (game) => `teenpatti-${game.id}`;

// Takes a stake from a player; false (nothing taken) when they cannot pay it.
function pay(game, userId, paise, note) {
  const seat = seatIn(game.table, userId);
  if (!seat) return false;
  if (paise <= 0) return true; // a bet the pot limit cut to nothing takes nothing
  if (seat.bot) {
    if (seat.purse < paise) seat.purse += BOT_PURSE; // computer players never run dry
    seat.purse -= paise;
    return true;
  }
  const u = user(userId);
  if (!u) return false;
  return ledger.stake(u, stakeRef(game), paise, { kind: 'teenpatti_bet', note });
}

// The pot goes to the winner; the game is settled.
function payOut(game, userId, paise) {
  const seat = seatIn(game.table, userId);
  if (paise > 0 && seat?.bot) seat.purse += paise;
  ledger.together(() => {
    if (paise > 0 && !seat?.bot && user(userId)) ledger.win(user(userId), paise, { kind: 'teenpatti_win', ref: stakeRef(game), note: 'Teen Patti pot' });
    ledger.settle(stakeRef(game));
  });
}

// ---- Seats ----

const seatIn = (table, userId) => table.seats.find((s) => s && s.user_id === userId) ?? null;

function tableOf(userId) {
  for (const table of tables.values()) if (seatIn(table, userId)) return table;
  return null;
}

const isSeated = (userId) => tableOf(userId) !== null;

function humanSeat(u) {
  return { user_id: u.id, bot: false, row_id: next('row'), added: stamp() };
}

function botSeat(script, i) {
  const id = String(900000 + Number(next('row')));
  return {
    user_id: id,
    bot: true,
    name: typeof script?.name === 'string' ? script.name : BOT_NAMES[i % BOT_NAMES.length],
    profile_pic: BOT_PICTURES[i % BOT_PICTURES.length],
    purse: BOT_PURSE,
    plays: Array.isArray(script?.plays) ? [...script.plays] : [],
    answers: Array.isArray(script?.answers) ? [...script.answers] : [],
    row_id: next('row'),
    added: stamp(),
  };
}

function newTable(master) {
  const table = { id: next('table'), master, seats: Array(SEATS).fill(null), game: null };
  tables.set(table.id, table);
  return table;
}

function seatBots(table) {
  const bots = setup.bots ?? DEFAULT_BOTS;
  const scripts = Array.isArray(bots) ? bots : Array.from({ length: Math.max(0, Math.min(Number(bots) || 0, SEATS - 1)) }, () => null);
  scripts.slice(0, SEATS - 1).forEach((script, i) => {
    const free = table.seats.indexOf(null);
    if (free >= 0) table.seats[free] = botSeat(script, i);
  });
}

// "get-table": the player's own table, whatever the boot; else a seat at a table of that boot value.
function join(u, bootValue) {
  const seated = tableOf(u.id);
  if (seated) return { table: seated };
  const master = MASTERS.find((m) => m.boot_value === String(bootValue ?? ''));
  if (!master) return { refused: reply(406, 'There is no Teen Patti table with that boot value') };
  if (ledger.available(u) < toPaise(master.min_amount)) {
    return { refused: reply(406, `You need at least ${master.min_amount} coins in your wallet for this table`) };
  }
  let table = [...tables.values()].find((t) => t.master === master && t.seats.includes(null));
  if (!table) {
    table = newTable(master);
    table.seats[0] = humanSeat(u);
    seatBots(table);
  } else {
    table.seats[table.seats.indexOf(null)] = humanSeat(u);
  }
  changed(table);
  return { table };
}

// "leave-table": a player in a running game packs first; a table without people closes.
function leave(u) {
  const table = tableOf(u.id);
  if (!table) return reply(200, 'You are not at a Teen Patti table');
  const game = running(table);
  if (game && inGame(game, u.id) && !inGame(game, u.id).packed) pack(game, u.id, '0');
  table.seats[table.seats.findIndex((s) => s && s.user_id === u.id)] = null;
  if (!table.seats.some((s) => s && !s.bot)) {
    stopTimers(table.game);
    tables.delete(table.id);
  } else {
    changed(table);
  }
  return reply(200, 'You left the table');
}

// ---- Games ----

const running = (table) => (table?.game?.status === 1 ? table.game : null);
const inGame = (game, userId) => game?.players.find((p) => p.user_id === userId) ?? null;
const unpacked = (game) => game.players.filter((p) => !p.packed);
const limit = (game, field) => toPaise(game.table.master[field]);
const plainBet = (game, p) => (p?.seen ? 2 * game.stake : game.stake);
// What a bet of that size takes: never more than the pot has left to its limit (reaching it ends the game).
const betTakes = (game, amount) => Math.max(0, Math.min(amount, limit(game, 'pot_limit') - game.pot));

function logMove(game, userId, action, amount, { plus = '0', seen = '0', timeout = '0' } = {}) {
  game.log.unshift({
    id: next('row'), game_id: game.id, user_id: userId, action, plus, seen,
    amount: fromPaise(amount), points: '0', timeout, added_date: stamp(),
  });
}

function dealCards(players) {
  const fixed = setup.deals.shift() ?? [];
  const taken = fixed.flat();
  const deck = hands.shuffled(taken);
  players.forEach((p, i) => {
    p.cards = Array.isArray(fixed[i]) && fixed[i].length === 3 ? [...fixed[i]] : deck.splice(0, 3);
  });
}

// "start-game": the running game's id, or a new game with everyone seated who is here and can pay the boot.
function startGame(u) {
  const table = tableOf(u.id);
  if (!table) return reply(406, 'You are not at a Teen Patti table');
  const current = running(table);
  const boot = toPaise(table.master.boot_value);
  if (current) return reply(409, 'The game is running', { game_id: Number(current.id), table_amount: fromPaise(plainBet(current, inGame(current, u.id))) });
  if (purseOf(table, u.id) < boot) return reply(406, 'You do not have enough coins for the boot');
  const players = table.seats
    .filter((s) => s && (s.bot || (link.isConnected(s.user_id) && purseOf(table, s.user_id) >= boot)))
    .map((s) => ({ user_id: s.user_id, packed: false, seen: false, blinds: 0, turns: 0, row_id: next('row'), cards: [] }));
  if (players.length < 2) return reply(200, 'Waiting for more players');

  stopTimers(table.game);
  const game = {
    id: String(nextGameId()), table, status: 1, players, stake: boot, pot: 0, log: [], turn: '',
    slide: null, slideCards: null, winner: '', showdown: false, timer: null, botMove: null, started: stamp(),
  };
  table.game = game;
  for (const p of players) {
    pay(game, p.user_id, boot, 'Teen Patti boot');
    game.pot += boot;
    logMove(game, p.user_id, 'boot', boot);
  }
  dealCards(players);
  changed(table, game.id);
  startTurn(game, players[0].user_id);
  return reply(409, 'Game started', { game_id: Number(game.id), table_amount: fromPaise(boot) });
}

function stopTimers(game) {
  if (!game) return;
  clock.cancel(game.timer);
  clock.cancel(game.botMove);
  game.timer = null;
  game.botMove = null;
}

// The turn clock: "timer" with the seconds left every second; at 0 the turn (or an unanswered side show) ends.
function runClock(game, onExpiry) {
  clock.cancel(game.timer);
  let left = TURN_SECONDS;
  link.tell(game.table.id, 'timer', left);
  game.timer = clock.every(1000, () => {
    left -= 1;
    link.tell(game.table.id, 'timer', Math.max(left, 0));
    if (left > 0) return;
    clock.cancel(game.timer);
    game.timer = null;
    onExpiry();
  });
}

function startTurn(game, userId) {
  stopTimers(game);
  game.turn = userId;
  runClock(game, () => {
    if (game.status !== 1 || game.turn !== userId) return;
    pack(game, userId, '1');
  });
  const seat = seatIn(game.table, userId);
  if (seat?.bot) game.botMove = clock.after(BOT_THINK_MS, () => botPlays(game, seat));
}

// The next unpacked player after `userId` in seat order, wrapping round.
function after(game, userId) {
  const i = game.players.findIndex((p) => p.user_id === userId);
  for (let step = 1; step <= game.players.length; step++) {
    const p = game.players[(i + step) % game.players.length];
    if (!p.packed) return p;
  }
  return null;
}

// The nearest unpacked player before `userId`, wrapping round.
function before(game, userId) {
  const i = game.players.findIndex((p) => p.user_id === userId);
  const n = game.players.length;
  for (let step = 1; step < n; step++) {
    const p = game.players[(i - step + n) % n];
    if (!p.packed) return p;
  }
  return null;
}

function passTurn(game, fromUserId) {
  const p = after(game, fromUserId);
  if (p) startTurn(game, p.user_id);
}

function endGame(game, winnerId, showdown) {
  stopTimers(game);
  game.status = 2;
  game.winner = winnerId;
  game.turn = '';
  game.showdown = showdown;
  if (game.slide?.status === '0') game.slide.status = '2';
  payOut(game, winnerId, game.pot);
  changed(game.table);
}

// The best hand among the players, in order; the first of equal hands keeps the win.
function best(players) {
  return players.reduce((top, p) => (hands.compare(p.cards, top.cards) > 0 ? p : top));
}

// The pot limit reached: a show of everyone left; the player who reached it loses a tie.
function potShow(game, askerId) {
  const order = [];
  let p = after(game, askerId);
  while (p && p.user_id !== askerId) {
    order.push(p);
    p = after(game, p.user_id);
  }
  order.push(inGame(game, askerId));
  endGame(game, best(order).user_id, true);
}

// After a stake: the pot limit forces a show, else the turn goes on.
function afterStake(game, userId) {
  if (game.pot >= limit(game, 'pot_limit')) potShow(game, userId);
  else passTurn(game, userId);
}

// Why a player may not make a move on their turn now, or null.
function turnRefusal(game, userId) {
  if (!game) return 'No game is running at your table';
  const p = inGame(game, userId);
  if (!p) return 'You are not in this game';
  if (p.packed) return 'You have packed';
  if (game.slide?.status === '0') return 'A side show is waiting for its answer';
  if (game.turn !== userId) return 'It is not your turn';
  return null;
}

// "chaal": a blind player bets the stake, a seen one twice it; plus "1" doubles the stake first.
function chaal(u, plus) {
  const game = running(tableOf(u.id));
  const refusal = turnRefusal(game, u.id);
  if (refusal) return reply(406, refusal);
  const p = inGame(game, u.id);
  const cap = Math.floor(limit(game, 'chaal_limit') / 2);
  const stake = String(plus) === '1' ? Math.max(game.stake, Math.min(2 * game.stake, cap)) : game.stake;
  const doubled = stake > game.stake;
  const amount = betTakes(game, p.seen ? 2 * stake : stake);
  if (!pay(game, u.id, amount, 'Teen Patti chaal')) return reply(406, 'You do not have enough coins for this chaal');
  game.stake = stake;
  game.pot += amount;
  logMove(game, u.id, 'chaal', amount, { plus: doubled ? '1' : '0', seen: p.seen ? '1' : '0' });
  p.turns += 1;
  if (!p.seen && ++p.blinds >= Number(game.table.master.maximum_blind)) p.seen = true; // the blind limit: cards seen
  afterStake(game, u.id);
  changed(game.table);
  return reply(200, 'Success');
}

// "pack-game", also a turn that ran out (timeout "1"). The last player left wins.
function pack(game, userId, timeout = '0') {
  const p = inGame(game, userId);
  if (!game || game.status !== 1 || !p || p.packed) return reply(406, 'You are not playing this game');
  p.packed = true;
  p.timeout = timeout;
  // A side show waiting on this player is off; the turn goes on from the one who asked.
  const slide = game.slide?.status === '0' && (game.slide.user_id === userId || game.slide.prev_id === userId) ? game.slide : null;
  if (slide) slide.status = '2';
  const left = unpacked(game);
  if (left.length === 1) endGame(game, left[0].user_id, false);
  else if (slide) passTurn(game, slide.user_id);
  else if (game.turn === userId) passTurn(game, userId);
  changed(game.table);
  return reply(200, 'Packed');
}

function packMove(u) {
  return pack(running(tableOf(u.id)), u.id, '0');
}

// "see-card": any time in the game.
function see(u) {
  const game = running(tableOf(u.id));
  const p = inGame(game, u.id);
  if (!p || p.packed) return reply(406, 'You are not playing this game');
  if (!p.seen) {
    p.seen = true;
    changed(game.table);
  }
  return reply(200, 'Success');
}

// "show-game": with two players left, on the own turn, for the plain bet. The asker loses a tie.
function show(u) {
  const game = running(tableOf(u.id));
  const refusal = turnRefusal(game, u.id);
  if (refusal) return reply(406, refusal);
  const left = unpacked(game);
  if (left.length !== 2) return reply(406, 'A show needs exactly two players left; ask for a side show');
  const p = inGame(game, u.id);
  const amount = betTakes(game, plainBet(game, p));
  if (!pay(game, u.id, amount, 'Teen Patti show')) return reply(406, 'You do not have enough coins for the show');
  game.pot += amount;
  logMove(game, u.id, 'show', amount, { seen: p.seen ? '1' : '0' });
  const other = left.find((x) => x.user_id !== u.id);
  endGame(game, hands.compare(p.cards, other.cards) > 0 ? u.id : other.user_id, true);
  return reply(200, 'Show');
}

// "slide-show": a seen player asks the nearest unpacked player before them, also seen, for the plain bet.
function sideShow(u, prevUserId) {
  const game = running(tableOf(u.id));
  const refusal = turnRefusal(game, u.id);
  if (refusal) return reply(406, refusal);
  const p = inGame(game, u.id);
  if (!p.seen) return reply(406, 'See your cards before you ask for a side show');
  if (unpacked(game).length < 3) return reply(406, 'With two players left, ask for a show');
  const asked = before(game, u.id);
  if (prevUserId != null && prevUserId !== '' && String(prevUserId) !== asked.user_id) {
    return reply(406, 'A side show can be asked only of the player before you');
  }
  if (!asked.seen) return reply(406, 'The player before you plays blind');
  const amount = betTakes(game, plainBet(game, p));
  if (!pay(game, u.id, amount, 'Teen Patti side show')) return reply(406, 'You do not have enough coins for the side show');
  game.pot += amount;
  logMove(game, u.id, 'side_show', amount, { seen: '1' });
  p.turns += 1;
  if (game.pot >= limit(game, 'pot_limit')) {
    potShow(game, u.id);
    return reply(200, 'Show');
  }
  game.slide = {
    id: next('slide'), user_id: u.id, prev_id: asked.user_id, game_id: game.id, status: '0',
    added_date: stamp(), updated_date: stamp(),
  };
  clock.cancel(game.botMove);
  game.turn = asked.user_id; // the asked player's move now: their answer
  link.tell(game.table.id, 'slide-show', reply(200, 'Side show asked', { slide_id: game.slide.id }));
  changed(game.table);
  // The asked player has a turn's time to answer; silence declines.
  runClock(game, () => answer(game, asked.user_id, game.slide.id, '0'));
  const askedSeat = seatIn(game.table, asked.user_id);
  if (askedSeat?.bot) game.botMove = clock.after(BOT_THINK_MS, () => botAnswers(game, askedSeat));
  return reply(200, 'Side show asked');
}

// "do-slide-show": accepted, both hands are compared and the lower one packs (the asker's on a tie).
function answer(game, userId, slideId, type) {
  const slide = game?.status === 1 ? game.slide : null;
  if (!slide || slide.status !== '0' || slide.prev_id !== userId) return reply(406, 'There is no side show to answer');
  if (String(slideId ?? '') !== slide.id) return reply(406, 'That side show is over');
  slide.updated_date = stamp();
  if (String(type) === '1') {
    slide.status = '1';
    const asker = inGame(game, slide.user_id);
    const asked = inGame(game, slide.prev_id);
    game.slideCards = { slide: slide.id, from: asker, to: asked };
    const loser = hands.compare(asker.cards, asked.cards) > 0 ? asked : asker;
    loser.packed = true;
  } else {
    slide.status = '2';
  }
  passTurn(game, slide.user_id);
  changed(game.table);
  return reply(200, String(type) === '1' ? 'Side show accepted' : 'Side show declined');
}

function answerMove(u, slideId, type) {
  return answer(running(tableOf(u.id)), u.id, slideId, type);
}

// ---- Computer players: scripted moves first, then plain play ----

function plainMove(game, seat) {
  const p = inGame(game, seat.user_id);
  const boot = toPaise(game.table.master.boot_value);
  if (!p.seen) return p.turns >= 1 ? 'see' : 'chaal';
  const cls = hands.evaluate(p.cards).class;
  const high = game.stake >= 4 * boot;
  if (unpacked(game).length === 2 && (cls <= 2 || high)) return 'show';
  if (cls === 5 && high) return 'pack';
  return 'chaal';
}

function botPlays(game, seat) {
  game.botMove = null;
  if (game.status !== 1 || game.turn !== seat.user_id || game.slide?.status === '0') return;
  const move = seat.plays.length > 0 ? seat.plays.shift() : plainMove(game, seat);
  const me = { id: seat.user_id };
  const tryMove = {
    chaal: () => chaal(me, '0'),
    blind: () => chaal(me, '0'),
    double: () => chaal(me, '1'),
    see: () => (see(me), chaal(me, '0')),
    'see-double': () => (see(me), chaal(me, '1')),
    pack: () => pack(game, seat.user_id, '0'),
    show: () => show(me),
    'side-show': () => sideShow(me),
    wait: () => reply(200, 'waits'),
  }[move] ?? (() => chaal(me, '0'));
  if (tryMove().code !== 200 && game.turn === seat.user_id && game.status === 1) {
    if (chaal(me, '0').code !== 200) pack(game, seat.user_id, '0');
  }
}

function botAnswers(game, seat) {
  game.botMove = null;
  const slide = game.slide;
  if (!slide || slide.status !== '0' || slide.prev_id !== seat.user_id) return;
  const scripted = seat.answers.length > 0 ? seat.answers.shift() : null;
  const accept = scripted ? scripted === 'accept' : hands.evaluate(inGame(game, seat.user_id).cards).class <= 4;
  answer(game, seat.user_id, slide.id, accept ? '1' : '0');
}

// ---- What the players see ----

// Tells everyone at the table to ask for the status again (with the new game's id when one starts): once per
// step, after the step's replies, however many changes it made.
function changed(table, newGameId) {
  const first = table.trigger === undefined;
  if (newGameId !== undefined || first) table.trigger = newGameId ?? 'call_status';
  if (!first) return;
  queueMicrotask(() => {
    const text = table.trigger;
    table.trigger = undefined;
    link.tell(table.id, 'trigger', text);
  });
}

function seatRow(table, seat, i) {
  const empty = {
    id: '', table_id: table.id, user_id: '0', seat_position: String(i + 1), added_date: '', updated_date: '',
    isDeleted: '0', user_type: '0', name: '', mobile: '', profile_pic: '', wallet: '',
  };
  if (!seat) return empty;
  const u = seat.bot ? null : user(seat.user_id);
  return {
    ...empty,
    id: seat.row_id,
    user_id: seat.user_id,
    added_date: seat.added,
    updated_date: seat.added,
    user_type: seat.bot ? '1' : '0',
    name: seat.bot ? seat.name : u?.name ?? '',
    profile_pic: seat.bot ? seat.profile_pic : u?.profile_pic ?? '',
    wallet: fromPaise(purseOf(table, seat.user_id)),
  };
}

const seatRows = (table) => table.seats.map((s, i) => seatRow(table, s, i));

function tableDetail(table) {
  const m = table.master;
  return {
    id: m.id, boot_value: m.boot_value, no_of_players: String(SEATS), maximum_blind: m.maximum_blind,
    chaal_limit: m.chaal_limit, pot_limit: m.pot_limit, private_value: '0', code: '', added_date: m.added_date,
    updated_date: m.updated_date, isDeleted: '0',
  };
}

function cardRow(p) {
  const [card1 = '', card2 = '', card3 = ''] = p.cards;
  return { card1, card2, card3 };
}

function gameUserRow(game, p) {
  const row = seatRow(game.table, seatIn(game.table, p.user_id) ?? { user_id: p.user_id, bot: false }, 0);
  const revealed = game.status === 2 && game.showdown && !p.packed;
  return {
    id: p.row_id, game_id: game.id, user_id: p.user_id,
    ...(revealed ? cardRow(p) : { card1: '', card2: '', card3: '' }),
    packed: p.packed ? '1' : '0', seen: p.seen ? '1' : '0', added_date: game.started, updated_date: game.started,
    mobile: '', wallet: row.wallet, name: row.name, profile_pic: row.profile_pic,
  };
}

function slideCardRow(game, p) {
  return {
    id: p.row_id, game_id: game.id, user_id: p.user_id, ...cardRow(p), packed: p.packed ? '1' : '0',
    seen: p.seen ? '1' : '0', added_date: game.started, updated_date: game.started,
    name: seatRow(game.table, seatIn(game.table, p.user_id), 0).name,
  };
}

// The status reply as one player sees it: their own cards once seen, their own plain bet.
function statusFor(u, tableId) {
  const table = tables.get(String(tableId ?? '')) ?? tableOf(u.id);
  if (!table || !seatIn(table, u.id)) {
    return {
      table_users: [], table_detail: {}, active_game_id: '', game_status: 0, table_amount: '0', game_log: [],
      all_users: [], game_users: [], chaal: '', game_amount: '0', cards: [], slide_show: [], slide_show_from_cards: [],
      slide_show_to_cards: [], game_gifts: [], message: 'You are not at this table', winner_user_id: '', code: 403,
    };
  }
  const game = table.game;
  const me = inGame(game, u.id);
  const rows = seatRows(table);
  const slide = game?.slide;
  const sc = game?.slideCards;
  const party = sc && (sc.from.user_id === u.id || sc.to.user_id === u.id);
  return {
    table_users: rows,
    table_detail: tableDetail(table),
    active_game_id: game?.id ?? '',
    game_status: game?.status ?? 0,
    table_amount: fromPaise(game ? plainBet(game, me) : toPaise(table.master.boot_value)),
    game_log: game ? game.log.map((e) => ({ ...e })) : [],
    all_users: rows.filter((r) => r.user_id !== '0'),
    game_users: game ? game.players.map((p) => gameUserRow(game, p)) : [],
    chaal: game?.turn ?? '',
    game_amount: fromPaise(game?.pot ?? 0),
    cards: me?.seen ? [cardRow(me)] : [],
    slide_show: slide ? [{ ...slide, name: seatRow(table, seatIn(table, slide.user_id), 0).name }] : [],
    slide_show_from_cards: party ? [slideCardRow(game, sc.from)] : [],
    slide_show_to_cards: party ? [slideCardRow(game, sc.to)] : [],
    game_gifts: [],
    message: 'Success',
    winner_user_id: game?.winner ?? '',
    code: 200,
  };
}

// The lobby list, with the players at each boot's tables.
function masterRows() {
  return MASTERS.map((m) => {
    let online = 0;
    for (const t of tables.values()) if (t.master === m) online += t.seats.filter(Boolean).length;
    return { ...m, online_members: String(online) };
  });
}

module.exports = {
  MASTERS, TURN_SECONDS, setLink, setBots, addDeal, join, leave, startGame, chaal, packMove, see, show, sideShow,
  answerMove, statusFor, masterRows, seatRows, isSeated, tableOf,
};
