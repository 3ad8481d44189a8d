'use strict';

// The rummy core, shared by the Point, Pool and Deal tables: seats, computer players, the deal (two decks with the
// printed jokers, a wild card, 13 cards each, the closed deck and the open pile), turns of 30 s with a tick each
// second, draws and discards checked here, drop, declaration and declare-back, results and the next game.
// Every timer runs on the game clock (../clock.js). A variant (point.js) gives the table list, what a player may
// join with and how the results move money; `createTables(variant)` makes its tables, and wire.js puts them on
// the variant's namespace and status route.
//
// A variant: {
//   name                        'Point', 'Pool', ... (log lines)
//   aceThreshold                the impure test's ace threshold of its rules (11 Point, 7 the others)
//   cumulative                  true: points add up over the games of a table (t.totals, t.points, t.round)
//   findMaster(request)         the table kind a "get-table" asks for ({boot_value, no_of_players, Id}), or null
//   cannotJoin(user, master)    '' or the refusal's message
//   canPlay(table, seat)        whether a seated player (or computer) takes part in the next game
//   cannotPlayMessage(table, seat)
//   tableDetail(table)          the status's table_detail
//   settle(table, game)         moves money at a game's end and sets each game.results entry's `win`
//   statusExtras(table, uid)?   keys added to (or replacing) the status
//   joinable(table)?            whether a newcomer may take a free seat (default: yes)
//   gameStarted(table, game)?   called when a game has been dealt
//   matchOver(table)?           true: no further game starts at this table
//   total(table, uid)?          a game user's `total` once the game is over (default: the game's score)
//   nextGameMs?                 game ms from a game's end to the next one by itself (default TIMES.nextGame)
//   seatsBots?                  false: the variant seats its own computer players (none sit down by themselves)
//   joined(table, user)?        a player has just taken a seat (not called when one is given their seat back)
//   left(table, uid)?           a player has just left their seat, before the table closes when no one is left
//   tableClosed(table)?         called when a table closes (its last player left, or a reset)
// }
const clock = require('../clock');
const { user } = require('../state');
const cards = require('./cards');
const bots = require('./bots');
const judge = require('./judge');
const { nextGameId } = require('../gameids');

// Game milliseconds.
const TIMES = Object.freeze({
  turn: 30000, tick: 1000, botSeat: 2000, startCountdown: 10, botThink: 1500, botDiscard: 700,
  declareBack: 20000, nextGame: 12000,
});
const PENALTY = Object.freeze({ firstDrop: 20, middleDrop: 40, wrongShow: 80, cap: 80 });
const RESULT = Object.freeze({ dropped: 'Dropped', wrongShow: 'Wrong Show' });
// Turns in a row that run out before the table drops the player (as a drop) and leaves them out of the next game.
const ABSENT_AFTER = 3;
const STATUS = Object.freeze({ waiting: 0, playing: 1, over: 2 });
const BOT_MODES = new Set(['plain', 'pass', 'off']);

const MSG = Object.freeze({
  notYourTurn: 'Please wait for your turn',
  drawFirst: 'Please draw a card first',
  alreadyDrawn: 'You already have 14 cards, Please Discard a Card',
  noSuchCard: 'You do not have this card',
  joker: 'You cannot pick joker card',
  emptyPile: 'There is no card on the open pile',
  noGame: 'No game is running at your table',
  notInGame: 'You are not playing this game',
  cannotDeclare: 'You cannot declare now',
  notSeated: 'You are not seated at a table',
  wrongShow: 'Wrong Show',
  satOut: 'You missed your turns and sit this game out',
});

// The ids of the computer players seated now, at every table of every variant: each is one player at one table,
// so whatever a move looks up by its id (tableOf, a game's hands) finds that table.
const botIds = new Set();
const stamp = () => new Date().toISOString().slice(0, 19).replace('T', ' ');
const refused = (message, extra = {}) => ({ ...extra, message, code: 406 });
const ok = (extra = {}) => ({ message: 'Success', ...extra, code: 200 });

// The hand's groups from a `json` field: a JSON array of {card_group, cards}; anything else is no groups.
function parseGroups(json) {
  let list = json;
  if (typeof json === 'string') {
    try {
      list = JSON.parse(json);
    } catch {
      return [];
    }
  }
  if (!Array.isArray(list)) return [];
  return list
    .map((g) => (Array.isArray(g?.cards) ? g.cards.filter((c) => typeof c === 'string').map(cards.normal) : []))
    .filter((g) => g.length > 0);
}

const flat = (groups) => groups.flat();

function createTables(variant) {
  const tables = {
    variant,
    byId: new Map(),
    at: new Map(), // user id -> the table they sit at
    nextTableId: 1,
    prepared: [], // prepared deals, used by the next games in order
    seed: null, // shuffles come from this seed when set
    botMode: 'plain',
    emit: () => {}, // set by the socket side: (table, event, payload)
    log: () => {},
  };

  function reset() {
    for (const t of tables.byId.values()) closeTable(t);
    tables.byId = new Map();
    tables.at = new Map();
    tables.nextTableId = 1;
    tables.prepared = [];
    tables.seed = null;
    tables.botMode = 'plain';
  }

  // ---- timers: one slot per purpose on each table; a callback of a closed table or another game does nothing.

  function setTimer(t, slot, handle) {
    clock.cancel(t.timers[slot]);
    t.timers[slot] = handle;
  }

  // sameGame: the callback belongs to the game that is current now, and does nothing once another one is.
  function guarded(t, fn, sameGame = true) {
    const game = t.game;
    return () => {
      if (t.closed || (sameGame && t.game !== game)) return;
      try {
        fn();
      } catch (e) {
        tables.log(`${variant.name} table ${t.id}: ${e?.stack ?? e}`);
      }
    };
  }

  const later = (t, slot, ms, fn, sameGame = true) => setTimer(t, slot, clock.after(ms, guarded(t, fn, sameGame)));
  const repeat = (t, slot, ms, fn) => setTimer(t, slot, clock.every(ms, guarded(t, fn)));
  const stop = (t, ...slots) => slots.forEach((s) => setTimer(t, s, null));

  function closeTable(t) {
    if (!t.closed) variant.tableClosed?.(t);
    t.closed = true;
    for (const slot of Object.keys(t.timers)) setTimer(t, slot, null);
    for (const s of seats(t)) unseat(t, s);
    tables.byId.delete(t.id);
  }

  // ---- seats

  const seats = (t) => t.seats.filter(Boolean);
  const humans = (t) => seats(t).filter((s) => !s.bot);
  const seatOfUser = (t, uid) => t.seats.find((s) => s?.user_id === uid) ?? null;

  const tableOf = (uid) => tables.at.get(uid) ?? null;

  function sit(t, i, seat) {
    t.seats[i] = seat;
    tables.at.set(seat.user_id, t);
  }

  function unseat(t, seat) {
    const i = t.seats.indexOf(seat);
    if (i >= 0) t.seats[i] = null;
    if (tables.at.get(seat.user_id) === t) tables.at.delete(seat.user_id);
    if (seat.bot) botIds.delete(seat.user_id);
  }

  const walletOf = (seat) => (seat.bot ? seat.wallet : user(seat.user_id)?.wallet ?? '0');
  const nameOf = (seat) => (seat.bot ? seat.name : user(seat.user_id)?.name ?? `Player ${seat.user_id}`);

  function newTable(master) {
    const t = {
      id: String(tables.nextTableId++), master, seats: new Array(Number(master.no_of_players)).fill(null),
      game: null, phase: 'waiting', countdown: 0, timers: {}, round: 0, points: [], totals: new Map(),
      games: 0, closed: false, random: tables.seed == null ? Math.random : cards.seeded(tables.seed), added: stamp(),
    };
    tables.byId.set(t.id, t);
    return t;
  }

  function freeBotId() {
    for (let n = 9001; ; n++) {
      const id = String(n);
      if (!botIds.has(id) && !user(id)) {
        botIds.add(id);
        return id;
      }
    }
  }

  // Empty seats get computer players a little after a player sits down or leaves.
  function scheduleBots(t) {
    if (variant.seatsBots === false) return;
    if (t.seats.includes(null) && !t.timers.bots) later(t, 'bots', TIMES.botSeat, () => seatBots(t), false);
  }

  function seatBots(t) {
    t.timers.bots = null;
    if (tables.botMode === 'off') return;
    t.seats.forEach((s, i) => {
      if (s) return;
      const id = freeBotId();
      const name = bots.NAMES[(Number(id) + Number(t.id)) % bots.NAMES.length];
      sit(t, i, { user_id: id, bot: true, name, wallet: '1000.00', profile_pic: 'avatar2.png', seat_position: i, added: stamp() });
    });
    changed(t);
    maybeStart(t);
  }

  // A player joins (or, already seated anywhere, is given that table back).
  function join(u, request) {
    const seated = tableOf(u.id);
    if (seated) {
      // Given the seat back (a reconnected socket, the lobby's 205): the table is drawn again for it.
      changed(seated);
      return { reply: ok({ table_data: seatRows(seated, u.id) }), table: seated };
    }
    const master = variant.findMaster(request);
    if (!master) return { reply: refused('This table is not available') };
    const why = variant.cannotJoin(u, master);
    if (why) return { reply: refused(why) };
    const open = (x) => x.master.id === master.id && x.seats.includes(null) && !x.closed && (variant.joinable?.(x) ?? true);
    let t = [...tables.byId.values()].find(open);
    t ??= newTable(master);
    const i = t.seats.indexOf(null);
    sit(t, i, { user_id: u.id, bot: false, seat_position: i, added: stamp(), missed: 0, sitsOut: false });
    variant.joined?.(t, u);
    scheduleBots(t);
    changed(t);
    maybeStart(t);
    return { reply: ok({ table_data: seatRows(t, u.id) }), table: t };
  }

  function leave(uid) {
    const t = tableOf(uid);
    if (!t) return { reply: ok({ message: 'You left the table', table_data: [] }) };
    const rows = seatRows(t, uid);
    const g = t.game;
    if (g && inGame(g, uid) && !isOut(g, uid)) {
      if (g.phase === 'playing') out(t, uid, RESULT.dropped, dropPenalty(g, uid));
      else if (g.phase === 'declaring' && !g.backs.has(uid)) submitBack(t, uid, null);
    }
    unseat(t, seatOfUser(t, uid));
    variant.left?.(t, uid);
    if (humans(t).length === 0) {
      if (g?.phase === 'declaring') finish(t, g.declarer);
      else if (g?.phase === 'playing') finish(t, activePlayers(g)[0] ?? '');
      closeTable(t);
    } else {
      if (t.phase === 'countdown' && !enoughPlayers(t)) toWaiting(t);
      scheduleBots(t);
      changed(t);
    }
    return { reply: ok({ message: 'You left the table', table_data: rows }) };
  }

  // ---- game lifecycle

  const eligible = (t) => seats(t).filter((s) => !s.sitsOut && variant.canPlay(t, s));

  function enoughPlayers(t) {
    const e = eligible(t);
    return e.length >= 2 && e.some((s) => !s.bot);
  }

  function toWaiting(t) {
    t.phase = 'waiting';
    stop(t, 'phase');
  }

  // The first game of a table starts after a countdown once two can play; later ones after the result (see finish).
  function maybeStart(t) {
    if (t.phase !== 'waiting' || !enoughPlayers(t)) return;
    t.phase = 'countdown';
    t.countdown = TIMES.startCountdown;
    tables.emit(t, 'rummy_timer', t.countdown);
    repeat(t, 'phase', TIMES.tick, () => {
      if (!enoughPlayers(t)) {
        toWaiting(t);
        return changed(t);
      }
      t.countdown -= 1;
      tables.emit(t, 'rummy_timer', Math.max(t.countdown, 0));
      if (t.countdown <= 0) startGame(t);
    });
  }

  function takeDeal(t, players) {
    const prepared = tables.prepared.shift() ?? null;
    const pool = cards.shuffle(cards.twoDecks(), t.random);
    const take = (c) => {
      cards.takeOne(pool, c);
      return cards.normal(c);
    };
    const fixedHands = players.map((_, i) => (prepared?.seats?.[i] ? prepared.seats[i].map(take) : null));
    const joker = prepared?.joker ? take(prepared.joker) : null;
    const open = prepared?.open ? take(prepared.open) : null;
    const deck = (prepared?.deck ?? []).map(take);
    const hands = fixedHands.map((h) => h ?? pool.splice(0, 13));
    let wild = joker;
    while (!wild) {
      const c = pool.shift();
      if (cards.isPrinted(c)) pool.push(c);
      else wild = c;
    }
    return { hands, joker: wild, open: open ?? pool.shift(), closed: deck.concat(pool), first: prepared?.first };
  }

  function startGame(t) {
    stop(t, 'phase');
    if (variant.matchOver?.(t)) return;
    const players = eligible(t);
    // Whoever sat this game out plays the next one again.
    for (const s of seats(t)) s.sitsOut = false;
    if (players.length < 2 || !players.some((s) => !s.bot)) {
      t.game = null;
      toWaiting(t);
      return changed(t);
    }
    const deal = takeDeal(t, players);
    // Points add up over the games of a table only where the variant says so (Pool); Point starts each game afresh.
    if (!variant.cumulative) {
      t.points = [];
      t.totals = new Map();
    }
    t.games += 1;
    t.round += 1;
    const g = {
      id: nextGameId(), players: players.map((s) => s.user_id), names: new Map(players.map((s) => [s.user_id, nameOf(s)])),
      bots: new Set(players.filter((s) => s.bot).map((s) => s.user_id)),
      hands: new Map(players.map((s, i) => [s.user_id, deal.hands[i]])), groups: new Map(),
      joker: deal.joker, wildRank: cards.rankOf(deal.joker), closed: deal.closed, open: [deal.open], discards: [],
      lastCard: null, turn: '', drawn: false, lastDrawn: '', everDrawn: new Set(), lastDiscarder: '', lastDiscard: '',
      outs: new Map(), declarer: '', backs: new Map(), results: new Map(), winner: '', phase: 'playing', timeLeft: 0,
      started: stamp(),
    };
    t.game = g;
    t.phase = 'playing';
    variant.gameStarted?.(t, g);
    const first = Number.isInteger(deal.first) ? deal.first : (t.games - 1) % g.players.length;
    startTurn(t, g.players[Math.min(Math.max(first, 0), g.players.length - 1)]);
  }

  const inGame = (g, uid) => g.players.includes(uid);
  const isOut = (g, uid) => g.outs.has(uid);
  const activePlayers = (g) => g.players.filter((p) => !g.outs.has(p));

  function startTurn(t, uid) {
    const g = t.game;
    g.turn = uid;
    g.drawn = false;
    g.lastDrawn = '';
    g.timeLeft = TIMES.turn / 1000;
    tables.emit(t, 'rummy_timer', g.timeLeft);
    repeat(t, 'turn', TIMES.tick, () => {
      g.timeLeft -= 1;
      tables.emit(t, 'rummy_timer', Math.max(g.timeLeft, 0));
      if (g.timeLeft <= 0) timeOut(t, uid);
    });
    if (g.bots.has(uid)) later(t, 'bot', TIMES.botThink, () => botTurn(t, uid));
    else stop(t, 'bot');
    changed(t);
  }

  function nextTurn(t) {
    const g = t.game;
    const active = activePlayers(g);
    if (active.length < 2) return finish(t, active[0] ?? '');
    const from = g.players.indexOf(g.turn);
    for (let k = 1; k <= g.players.length; k++) {
      const p = g.players[(from + k) % g.players.length];
      if (!g.outs.has(p)) return startTurn(t, p);
    }
  }

  // The turn ran out: a drawn card goes back to the open pile (the client removes it from the hand by itself).
  // A player whose turns run out ABSENT_AFTER times in a row is dropped (the drop's points) and, at a table whose
  // games stand alone, sits the next game out; in a match (Pool) they stay dealt and the next one drops them again.
  function timeOut(t, uid) {
    const g = t.game;
    if (g.turn !== uid || g.phase !== 'playing') return;
    if (g.drawn) putOnPile(t, uid, g.lastDrawn);
    const seat = g.bots.has(uid) ? null : seatOfUser(t, uid);
    if (seat && ++seat.missed >= ABSENT_AFTER) {
      if (!variant.cumulative) {
        seat.missed = 0;
        seat.sitsOut = true;
      }
      return out(t, uid, RESULT.dropped, dropPenalty(g, uid));
    }
    nextTurn(t);
  }

  // A move of the player's own: they are here.
  function present(t, uid) {
    const seat = seatOfUser(t, uid);
    if (seat) seat.missed = 0;
  }

  function putOnPile(t, uid, code) {
    const g = t.game;
    cards.takeOne(g.hands.get(uid), code);
    g.open.unshift(code);
    g.discards.push({ id: String(g.discards.length + 1), game_id: String(g.id), user_id: uid, card: code, added_date: stamp(), updated_date: stamp(), isDeleted: '0' });
    g.lastDiscarder = uid;
    g.lastDiscard = code;
  }

  function dropPenalty(g, uid) {
    return g.everDrawn.has(uid) ? PENALTY.middleDrop : PENALTY.firstDrop;
  }

  function out(t, uid, result, score) {
    const g = t.game;
    g.outs.set(uid, { result, score: Math.min(score, PENALTY.cap) });
    const active = activePlayers(g);
    if (g.phase !== 'playing') return;
    if (active.length < 2) finish(t, active[0] ?? '');
    else if (g.turn === uid) nextTurn(t);
    else changed(t);
  }

  function finish(t, winner) {
    const g = t.game;
    if (!g || g.phase === 'over') return;
    stop(t, 'turn', 'bot', 'phase');
    g.phase = 'over';
    g.turn = '';
    g.winner = winner;
    for (const p of g.players) {
      const hand = g.hands.get(p);
      const shown = g.backs.get(p) ?? g.groups.get(p) ?? bots.asGroups(hand, g.wildRank);
      const groups = cards.sameCards(flat(shown), hand) ? shown : bots.asGroups(hand, g.wildRank);
      const o = g.outs.get(p);
      const score = p === winner ? 0 : o ? o.score : Math.min(judge.points(groups, g.wildRank), PENALTY.cap);
      const result = p === winner ? 'Winner' : o ? o.result : 'Looser';
      g.results.set(p, { score, result, win: '0', groups });
      t.totals.set(p, (t.totals.get(p) ?? 0) + score);
      t.points.push({ game_id: String(g.id), user_id: p, points: String(score), total_points: String(t.totals.get(p)), name: g.names.get(p) });
    }
    variant.settle(t, g);
    t.phase = 'over';
    later(t, 'phase', variant.nextGameMs ?? TIMES.nextGame, () => startGame(t));
    changed(t);
  }

  // ---- moves; each returns the reply record of its event

  function playing(uid) {
    const t = tableOf(uid);
    if (!t) return { error: refused(MSG.notSeated) };
    const g = t.game;
    if (!g || g.phase !== 'playing') return { error: refused(MSG.noGame) };
    if (!inGame(g, uid) || isOut(g, uid)) return { error: refused(MSG.notInGame) };
    return { t, g };
  }

  function onTurn(uid) {
    const r = playing(uid);
    if (r.error) return r;
    if (r.g.turn !== uid) return { error: refused(MSG.notYourTurn) };
    return r;
  }

  function draw(uid, from) {
    const empty = { card: [] };
    const { t, g, error } = onTurn(uid);
    if (error) return { ...empty, ...error };
    if (g.drawn) return refused(MSG.alreadyDrawn, empty);
    present(t, uid);
    let card;
    if (from === 'open') {
      card = g.open[0];
      if (!card) return refused(MSG.emptyPile, empty);
      if (judge.isJoker(card, g.wildRank)) return refused(MSG.joker, empty);
      g.open.shift();
    } else {
      if (g.closed.length === 0) g.closed = cards.shuffle(g.open.splice(1), t.random);
      card = g.closed.shift();
    }
    g.hands.get(uid).push(card);
    g.drawn = true;
    g.lastDrawn = card;
    g.everDrawn.add(uid);
    g.lastCard = {
      id: String(g.discards.length + g.everDrawn.size), game_id: String(g.id), user_id: uid, card, packed: '0',
      is_drop_card: from === 'open' ? '1' : '0', added_date: stamp(), updated_date: stamp(), isDeleted: '0',
    };
    changed(t);
    return ok(from === 'open' ? { card: [{ card }] } : { card: [{ cards: card }] });
  }

  function discard(uid, code, json) {
    const { t, g, error } = onTurn(uid);
    if (error) return error;
    const hand = g.hands.get(uid);
    if (!g.drawn || hand.length < 14) return refused(MSG.drawFirst);
    const card = cards.normal(code);
    if (!hand.includes(card)) return refused(MSG.noSuchCard);
    putOnPile(t, uid, card);
    const groups = parseGroups(json);
    for (const grp of groups) if (cards.takeOne(grp, card)) break;
    g.groups.set(uid, groups.filter((grp) => grp.length > 0));
    nextTurn(t);
    return ok();
  }

  function pack(uid) {
    const { t, g, error } = playing(uid);
    if (error) return error;
    present(t, uid);
    out(t, uid, RESULT.dropped, dropPenalty(g, uid));
    return ok();
  }

  // A declaration: valid groups of the 13 cards win (the others show their cards); anything else is a wrong show.
  function declare(uid, json, claimedValid) {
    const { t, g, error } = playing(uid);
    if (error) return error;
    const hand = g.hands.get(uid);
    // Only right after the player's own (finishing) discard, before anyone else has discarded.
    if (g.lastDiscarder !== uid || hand.length !== 13) return refused(MSG.cannotDeclare);
    let groups = parseGroups(json);
    // Groups sent before the finishing discard left them still hold that card.
    if (flat(groups).length === hand.length + 1 && g.lastDiscarder === uid) {
      for (const grp of groups) if (cards.takeOne(grp, g.lastDiscard)) break;
      groups = groups.filter((grp) => grp.length > 0);
    }
    const valid = claimedValid && cards.sameCards(flat(groups), hand) && judge.declaration(groups, g.wildRank).valid;
    if (!valid) {
      out(t, uid, RESULT.wrongShow, PENALTY.wrongShow);
      return ok({ message: MSG.wrongShow });
    }
    stop(t, 'turn', 'bot');
    g.phase = 'declaring';
    g.declarer = uid;
    g.backs.set(uid, groups);
    g.turn = '';
    for (const p of activePlayers(g)) if (g.bots.has(p) && p !== uid) g.backs.set(p, bots.asGroups(g.hands.get(p), g.wildRank));
    if (!awaitingBacks(g)) {
      finish(t, uid);
      return ok();
    }
    g.timeLeft = TIMES.declareBack / 1000;
    repeat(t, 'turn', TIMES.tick, () => {
      g.timeLeft -= 1;
      tables.emit(t, 'rummy_timer', Math.max(g.timeLeft, 0));
      if (g.timeLeft <= 0) finish(t, uid);
    });
    changed(t);
    return ok();
  }

  const awaitingBacks = (g) => activePlayers(g).some((p) => !g.backs.has(p));

  function submitBack(t, uid, json) {
    const g = t.game;
    const hand = g.hands.get(uid);
    const groups = json == null ? [] : parseGroups(json);
    g.backs.set(uid, cards.sameCards(flat(groups), hand) ? groups : bots.asGroups(hand, g.wildRank));
    if (!awaitingBacks(g)) finish(t, g.declarer);
    else changed(t);
  }

  function declareBack(uid, json) {
    const t = tableOf(uid);
    const g = t?.game;
    if (!g || g.phase !== 'declaring' || !inGame(g, uid) || isOut(g, uid) || g.backs.has(uid)) return refused(MSG.cannotDeclare);
    submitBack(t, uid, json);
    return ok();
  }

  function myCards(uid) {
    const t = tableOf(uid);
    const g = t?.game;
    if (!g || !inGame(g, uid)) return refused(MSG.notInGame, { cards: [] });
    const hand = g.hands.get(uid);
    return ok({ cards: hand.map((card, i) => ({ id: String(i + 1), card, card_group: '0' })) });
  }

  // "start-game": the next game starts now when the table is between games; the reply names the current game.
  function requestStart(uid) {
    const t = tableOf(uid);
    if (!t) return refused(MSG.notSeated, { game_id: 0 });
    const seat = seatOfUser(t, uid);
    if (!variant.canPlay(t, seat)) return refused(variant.cannotPlayMessage(t, seat), { game_id: t.game?.id ?? 0 });
    if (seat.sitsOut) return refused(MSG.satOut, { game_id: t.game?.id ?? 0 });
    if (t.phase === 'over') startGame(t);
    // A game dealt before the player asked (the table's own timer came first): a "trigger" after the reply has the
    // player read it, or nothing would until the next move.
    else if (t.phase === 'playing') changed(t);
    // A table left waiting (its only player sat a game out) starts again when a player asks.
    else maybeStart(t);
    return ok({ game_id: t.game?.id ?? 0 });
  }

  // ---- bots

  function botTurn(t, uid) {
    const g = t.game;
    if (g.turn !== uid || g.phase !== 'playing') return;
    const pass = tables.botMode === 'pass';
    const from = pass ? 'closed' : bots.chooseDraw(bots.handOf(g.hands.get(uid), g.wildRank), g.open[0]);
    const drawn = draw(uid, from);
    if (drawn.code !== 200) return draw(uid, 'closed');
    later(t, 'bot', TIMES.botDiscard, () => {
      if (g.turn !== uid || g.phase !== 'playing') return;
      const hand = bots.handOf(g.hands.get(uid), g.wildRank);
      const card = pass ? g.lastDrawn : bots.chooseDiscard(hand);
      const groups = bots.asGroups(g.hands.get(uid), g.wildRank);
      discard(uid, card, groups.map((c) => ({ card_group: '0', cards: c })));
      const shown = pass ? null : bots.declarable(bots.handOf(g.hands.get(uid), g.wildRank));
      if (shown && g.phase === 'playing') declare(uid, shown.map((c) => ({ card_group: '0', cards: c })), true);
    });
  }

  // ---- what the tables look like

  function seatRows(t, firstUid) {
    const rows = seats(t).map((s) => ({
      id: `${t.id}${s.seat_position}`, table_id: t.id, user_id: s.user_id, seat_position: String(s.seat_position),
      added_date: s.added, updated_date: s.added, isDeleted: '0', name: nameOf(s),
      mobile: '', profile_pic: s.bot ? s.profile_pic : user(s.user_id)?.profile_pic ?? '', wallet: walletOf(s),
      user_type: s.bot ? '1' : '0', no_of_players: String(t.master.no_of_players),
    }));
    rows.sort((a, b) => (b.user_id === firstUid) - (a.user_id === firstUid));
    return rows;
  }

  const EMPTY_SEAT = {
    id: '', table_id: '', user_id: '0', seat_position: '', added_date: '', updated_date: '', isDeleted: '0', name: '',
    mobile: '', total_points: '0', profile_pic: '', wallet: '', user_type: '', no_of_players: '',
  };

  function tableUsers(t, uid) {
    return t.seats.map((s, i) => {
      if (!s) return { ...EMPTY_SEAT, table_id: t.id, seat_position: String(i), no_of_players: String(t.master.no_of_players) };
      const u = s.bot ? null : user(s.user_id);
      return {
        id: `${t.id}${i}`, table_id: t.id, user_id: s.user_id, seat_position: String(i), added_date: s.added,
        updated_date: s.added, isDeleted: '0', name: nameOf(s),
        // Another player's mobile number is theirs alone.
        mobile: s.user_id === uid ? u?.mobile ?? '' : '',
        total_points: String(t.totals.get(s.user_id) ?? 0), profile_pic: s.bot ? s.profile_pic : u?.profile_pic ?? '',
        wallet: walletOf(s), user_type: s.bot ? '1' : '0', no_of_players: String(t.master.no_of_players),
      };
    });
  }

  function gameUser(t, g, p) {
    const r = g.results.get(p);
    const o = g.outs.get(p);
    return {
      // "1" for a drop only: a wrong show lost the game, it was not dropped.
      user_id: p, packed: o?.result === RESULT.dropped ? '1' : '0', name: g.names.get(p) ?? '', win: r?.win ?? '', result: r?.result ?? '',
      score: r ? String(r.score) : '', total: r ? String(variant.total?.(t, p) ?? r.score) : '',
      // The cards are shown when the game is over, never before.
      cards: r ? r.groups.map((c) => ({ card_group: groupCode(c, g.wildRank), cards: c })) : [],
    };
  }

  const groupCode = (c, wild) => ({ pure: '5', impure: '5', set: '6' }[judge.kindOf(c, wild, variant.aceThreshold)] ?? '0');

  function status(t, uid) {
    const g = t.game;
    const over = g?.phase === 'over';
    const last = g?.lastCard;
    // A card drawn from the closed deck is the drawer's secret.
    const lastCard = last ? { ...last, card: last.is_drop_card === '1' || last.user_id === uid ? last.card : '' } : null;
    const base = {
      table_users: tableUsers(t, uid),
      table_detail: variant.tableDetail(t),
      active_game_id: g ? String(g.id) : '',
      game_status: !g ? STATUS.waiting : over ? STATUS.over : STATUS.playing,
      table_amount: '0',
      points: t.points,
      game_log: [],
      all_users: tableUsers(t, uid).filter((r) => r.user_id !== '0'),
      // Only while the others are still to show their cards.
      declare: g?.phase === 'declaring',
      declare_user_id: g?.declarer ?? '',
      game_users: g ? g.players.map((p) => gameUser(t, g, p)) : [],
      chaal: g?.turn ?? '',
      game_amount: '0',
      last_card: lastCard ?? {},
      discarded_card: g?.discards ?? [],
      cut_point: 0,
      round: t.round,
      drop_card: g ? g.open.map((card) => ({ card })) : [],
      joker: g?.joker ?? '',
      message: 'Success',
      game_users_cards: over ? g.players.map((p) => ({ user: gameUser(t, g, p) })) : [],
      winner_user_id: over ? g.winner : '',
      code: 200,
    };
    return variant.statusExtras ? { ...base, ...variant.statusExtras(t, uid) } : base;
  }

  // "trigger" after every change, with the current game's id (or "call_status" while there is none).
  function changed(t) {
    if (!t.closed) tables.emit(t, 'trigger', t.game ? String(t.game.id) : 'call_status');
  }

  // ---- test controls

  // A prepared deal for the next game: {seats?: [[13 codes]...], joker?, open?, deck?: [codes in draw order], first?}.
  function prepare(deal) {
    const pool = cards.twoDecks();
    const all = [...(deal.seats ?? []).flat(), deal.joker, deal.open, ...(deal.deck ?? [])].filter((c) => c != null);
    for (const c of all) {
      if (!cards.isCode(c)) throw new Error(`not a card: ${JSON.stringify(c)}`);
      if (!cards.takeOne(pool, c)) throw new Error(`more copies of ${cards.normal(c)} than two decks hold`);
    }
    for (const h of deal.seats ?? []) if (h != null && h.length !== 13) throw new Error('each seat gets 13 cards');
    if (deal.joker && cards.isPrinted(deal.joker)) throw new Error('the wild card cannot be a printed joker');
    tables.prepared.push(deal);
  }

  function snapshot() {
    return [...tables.byId.values()].map((t) => ({
      id: t.id, master: t.master, phase: t.phase,
      seats: t.seats.map((s) => (s ? { user_id: s.user_id, bot: s.bot, name: nameOf(s), wallet: walletOf(s) } : null)),
      game: t.game && {
        id: t.game.id, phase: t.game.phase, turn: t.game.turn, joker: t.game.joker, open: t.game.open,
        closed: t.game.closed.length, hands: Object.fromEntries(t.game.hands), winner: t.game.winner,
        outs: Object.fromEntries(t.game.outs), results: Object.fromEntries(t.game.results),
      },
    }));
  }

  return Object.assign(tables, {
    // kick: the table starts its countdown now if it can play (a variant whose canPlay has just become true).
    reset, join, leave, tableOf, seatOfUser, seats, humans, changed, kick: maybeStart, status, draw, discard, pack, declare, declareBack, myCards,
    requestStart, prepare, snapshot, setBotMode: (m) => {
      if (!BOT_MODES.has(m)) throw new Error(`unknown bot mode ${JSON.stringify(m)}`);
      tables.botMode = m;
    },
  });
}

module.exports = { createTables, parseGroups, TIMES, PENALTY, MSG };
