#!/usr/bin/env node
'use strict';

// Computer players at many tables at once: the service's Point tables, in this process, each with one seated
// player and the computer players that fill the other seats, on the game clock at ×10. The seated players play as
// the computers do (the same code, the same thinking time), so every seat plays. Prints, for one table and then for N tables, the
// turns played and games finished per table and the CPU the process used, as a share of one core.
//
//   node tools/bot-tables.js [--tables N] [--seconds S] [--scale X] [--players 2|6]
//
// Turns and games per table at N tables should match one table's (one table plays three times as long, its games
// varying more), and the CPU share stay below one core.
const path = require('node:path');

const service = path.join(__dirname, '..', 'service', 'lib');
const clock = require(path.join(service, 'clock'));
const state = require(path.join(service, 'state'));
const point = require(path.join(service, 'rummy', 'point'));

function option(name, fallback) {
  const i = process.argv.indexOf(`--${name}`);
  const n = i > 0 ? Number(process.argv[i + 1]) : fallback;
  if (!Number.isFinite(n) || n <= 0) throw new Error(`--${name} takes a number above 0`);
  return n;
}

const TABLES = option('tables', 100);
const SECONDS = option('seconds', 20);
const SCALE = option('scale', 10);
const PLAYERS = String(option('players', 6));
const wait = (ms) => new Promise((resolve) => setTimeout(resolve, ms));

// The seated player plays as a computer player does: each game counts them among its computer players (who
// also pay nothing, so the wallets stay as they are).
function autoplay(tables) {
  const started = tables.variant.gameStarted;
  tables.variant.gameStarted = (t, g) => {
    for (const p of g.players) g.bots.add(p);
    started?.(t, g);
  };
}

// Games finished and turns played (discards, a turn run out included: each one ends a turn) at every table.
let turns = 0;
function counts(tables) {
  let games = 0;
  for (const t of tables.byId.values()) games += t.games - (t.game && t.game.phase !== 'over' ? 1 : 0);
  return { games, turns };
}

function countTurns(tables) {
  const emit = tables.emit;
  tables.emit = (t, event, payload) => {
    if (event === 'rummy_timer' && payload === 30 && t.game?.phase === 'playing') turns += 1;
    emit(t, event, payload);
  };
}

async function run(count, seconds) {
  state.reset();
  const tables = point.tables;
  const master = point.MASTERS.find((m) => m.no_of_players === PLAYERS);
  // Seats fill at once: each player gets a table of their own before the next one sits down.
  clock.setScale(1000);
  for (let i = 0; i < count; i++) {
    const u = state.upsertUser({ wallet: '1000000.00' });
    tables.join(u, { boot_value: master.boot_value, no_of_players: PLAYERS });
    await wait(3);
  }
  while ([...tables.byId.values()].some((t) => t.seats.includes(null))) await wait(5);
  clock.setScale(SCALE);
  // Timers started on the fast clock run out within a few milliseconds: count from a moment later.
  await wait(500);
  const start = counts(tables);
  const cpu = process.cpuUsage();
  const began = process.hrtime.bigint();
  await wait(seconds * 1000);
  const used = process.cpuUsage(cpu);
  const wallMs = Number(process.hrtime.bigint() - began) / 1e6;
  const end = counts(tables);
  const share = (used.user + used.system) / 1000 / wallMs;
  state.reset();
  // Per table and per minute of game time.
  const minutes = (seconds * SCALE) / 60;
  const per = (n) => n / count / minutes;
  return { tables: count, games: per(end.games - start.games), turns: per(end.turns - start.turns), cpu: share };
}

async function main() {
  autoplay(point.tables);
  countTurns(point.tables);
  // One table's games vary more: it plays three times as long.
  const one = await run(1, 3 * SECONDS);
  const many = await run(TABLES, SECONDS);
  const line = (r) => `${String(r.tables).padStart(4)} table(s): ${r.turns.toFixed(1)} turns and `
    + `${r.games.toFixed(2)} games a game minute per table; CPU ${(r.cpu * 100).toFixed(0)}% of one core`;
  console.log(`The clock at ×${SCALE}, ${PLAYERS} seats a table:`);
  console.log(line(one));
  console.log(line(many));
  process.exit(0);
}

main().catch((e) => {
  console.error(e?.stack ?? e);
  process.exit(1);
});
