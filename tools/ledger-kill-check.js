#!/usr/bin/env node
'use strict';

// Kills the local service with SIGKILL at random moments while players deposit, withdraw and play, starts it
// again on the same database file each time, and checks that no money appeared or vanished:
//  - on disk, right after each kill: every balance equals the sum of its ledger rows, none below 0;
//  - after each start: the same through the service; every order is paid once on the ledger or not at all,
//    every withdrawal request has exactly its debit (and its refund when rejected); the games' rows add up to 0
//    over the players (every game is between players, so what one loses another wins; a game the service
//    never finished is void and its stakes are back); the wallets add up to what was paid in less what was
//    withdrawn; and every deposit and withdrawal the service answered before it died is still there.
//
//   node tools/ledger-kill-check.js [--ops 1000] [--kills 20] [--seed N]
//
// Prints one line per kill and a summary; exits 1 on the first broken rule.
const { spawn } = require('node:child_process');
const fs = require('node:fs');
const os = require('node:os');
const path = require('node:path');

const root = path.resolve(__dirname, '..');
const need = (name) => require(path.join(root, 'service', 'node_modules', name));
const WebSocket = need('ws');
const Database = need('better-sqlite3');
const { DEV_API_TOKEN } = require(path.join(root, 'service', 'config.js'));

const args = Object.fromEntries(process.argv.slice(2).reduce((acc, a, i, all) => (a.startsWith('--') ? [...acc, [a.slice(2), all[i + 1]]] : acc), []));
const OPS = Number(args.ops ?? 1000);
const KILLS = Number(args.kills ?? 20);
let seed = Number(args.seed ?? Date.now() % 100000);
const SEED = seed;
const random = () => {
  seed = (seed * 1103515245 + 12345) % 2147483648;
  return seed / 2147483648;
};
const pick = (list) => list[Math.floor(random() * list.length)];
const GAME_KINDS = new Set(['teenpatti_bet', 'teenpatti_win', 'rummy_point', 'rummy_pool', 'void']);

function fail(message) {
  console.error(`FAILED (seed ${SEED}): ${message}`);
  process.exit(1);
}

// ---- the service

const dir = fs.mkdtempSync(path.join(os.tmpdir(), 'ledger-kill-'));
const dbFile = path.join(dir, 'service.db');
let svc = null;

function start(fresh) {
  return new Promise((resolve, reject) => {
    const child = spawn(process.execPath, [path.join(root, 'service', 'server.js'), '--port', '0', '--db', dbFile, ...(fresh ? ['--fresh'] : [])],
      { stdio: ['pipe', 'pipe', 'ignore'] });
    let out = '';
    child.stdout.on('data', (d) => {
      out += d;
      const m = /LISTENING (\d+)/.exec(out);
      if (m) resolve({ child, port: Number(m[1]) });
    });
    child.on('exit', (code) => reject(new Error(`the service exited (${code}) before listening`)));
  });
}

function kill() {
  return new Promise((resolve) => {
    svc.child.removeAllListeners('exit');
    svc.child.on('exit', resolve);
    svc.child.kill('SIGKILL');
  });
}

async function http(method, url, body, form) {
  const headers = { Token: DEV_API_TOKEN };
  let payload;
  if (form) {
    payload = new URLSearchParams(form).toString();
    headers['Content-Type'] = 'application/x-www-form-urlencoded';
  } else if (body !== undefined) {
    payload = JSON.stringify(body);
    headers['Content-Type'] = 'application/json';
  }
  const res = await fetch(`http://127.0.0.1:${svc.port}${url}`, { method, headers, body: payload, redirect: 'manual' });
  const text = await res.text();
  try {
    return JSON.parse(text);
  } catch {
    return { status: res.status, text };
  }
}
const control = (url, body) => http(body === undefined ? 'GET' : 'POST', `/__test${url}`, body);
const api = (url, form) => http('POST', `/api${url}`, undefined, form);

// A minimal Socket.IO client: one namespace, events as [name, payload], the reply is the next event of that name.
class Sock {
  constructor(ns) {
    this.ns = ns;
    this.waiting = new Map();
  }

  connect() {
    return new Promise((resolve, reject) => {
      this.ws = new WebSocket(`ws://127.0.0.1:${svc.port}/socket.io/?EIO=4&transport=websocket`);
      this.ws.on('error', reject);
      this.ws.on('close', () => {
        reject(new Error('closed'));
        for (const w of this.waiting.values()) w.reject(new Error(`closed before the reply to ${w.event}`));
        this.waiting.clear();
      });
      this.ws.on('message', (data) => {
        const m = String(data);
        if (m === '2') return this.ws.send('3');
        if (m.startsWith('0')) return this.ws.send(`40${this.ns},`);
        if (m.startsWith(`40${this.ns},`)) return resolve(this);
        if (!m.startsWith(`42${this.ns},`)) return;
        const [event, payload] = JSON.parse(m.slice(`42${this.ns},`.length));
        const w = this.waiting.get(event);
        if (!w) return;
        this.waiting.delete(event);
        w.resolve(typeof payload === 'string' ? JSON.parse(payload) : payload);
      });
    });
  }

  // The reply, or a failure when none comes within 10 s (a live service answers every event at once).
  ask(event, payload) {
    return new Promise((resolve, reject) => {
      const timer = setTimeout(() => {
        this.waiting.delete(event);
        reject(new Error(`no reply to ${event} on ${this.ns}`));
      }, 10000);
      const done = (fn) => (value) => {
        clearTimeout(timer);
        fn(value);
      };
      this.waiting.set(event, { event, resolve: done(resolve), reject: done(reject) });
      this.ws.send(`42${this.ns},${JSON.stringify([event, payload])}`);
    });
  }

  close() {
    this.ws?.terminate();
  }
}

// ---- players and what they do

const PLAYERS = ['1001', '1002', '1003', '1004'];
const acked = { orders: new Set(), withdrawals: new Set() };
const session = (id) => ({ user_id: id, token: `tok-${id}` });

async function setUp() {
  await control('/clock', { scale: 1000 });
  await control('/teenpatti/deal', { bots: 0 });
  await control('/rummy/bots', { mode: 'off' });
}

async function deposit(id) {
  const amount = pick(['100', '200', '500', '37', '1']);
  const order = await http('POST', '/gateway/imbgateway', undefined, { user: id, session: `tok-${id}`, amount });
  if (order.code !== 200) fail(`order refused: ${JSON.stringify(order)}`);
  const paid = await control('/wallet/pay', { order_id: order.order_id });
  if (paid.status === 'paid') acked.orders.add(order.order_id);
}

async function withdraw(id) {
  const w = await api('/User/wallet', session(id));
  const can = Math.min(Number(w.winning_wallet) + Number(w.unutilized_wallet), Number(w.wallet));
  if (!(can >= 1)) return;
  const amount = (1 + Math.floor(random() * Math.min(can - 1, 300))).toString();
  const r = await api('/Redeem/Withdraw_custom', { ...session(id), amount, type: '0' });
  if (r.code !== 200) return;
  const requests = await control('/wallet/withdrawals');
  const mine = requests.filter((q) => q.user_id === id).at(-1);
  acked.withdrawals.add(mine.id);
  if (random() < 0.3) await control(`/wallet/withdrawals/${mine.id}`, { status: '2' });
}

// Two players at a Teen Patti table: the boots, a few chaals, then whoever is on turn packs.
async function teenPatti(a, b) {
  const socks = [new Sock('/teenpatti'), new Sock('/teenpatti')];
  try {
    await Promise.all(socks.map((s) => s.connect()));
    for (const [s, id] of [[socks[0], a], [socks[1], b]]) {
      const j = await s.ask('get-table', { ...session(id), boot_value: '1' });
      if (j.code !== 200) return;
    }
    const started = await socks[0].ask('start-game', session(a));
    if (started.code !== 409) return;
    let turn = 0;
    for (let k = Math.floor(random() * 4); k > 0; k--) {
      let r = await socks[turn].ask('chaal', { ...session([a, b][turn]), plus: '0' });
      if (r.code !== 200) {
        turn = 1 - turn;
        r = await socks[turn].ask('chaal', { ...session([a, b][turn]), plus: '0' });
      }
      if (r.code !== 200) break;
      turn = 1 - turn;
    }
    await socks[turn].ask('pack-game', session([a, b][turn]));
    for (const [s, id] of [[socks[0], a], [socks[1], b]]) await s.ask('leave-table', session(id));
  } finally {
    socks.forEach((s) => s.close());
  }
}

// Two players at a Point table: the boots are held when the game is dealt, then one drops.
async function point(a, b) {
  const socks = [new Sock('/rummy'), new Sock('/rummy')];
  try {
    await Promise.all(socks.map((s) => s.connect()));
    for (const [s, id] of [[socks[0], a], [socks[1], b]]) {
      const j = await s.ask('get-table', { ...session(id), no_of_players: '2', boot_value: '8.00', Id: null });
      if (j.code !== 200) return;
    }
    let game = null;
    for (let i = 0; i < 400 && !game; i++) {
      const t = (await control('/rummy/tables')).find((x) => x.seats.some((s) => s?.user_id === a));
      if (t?.game?.phase === 'playing') game = t.game;
      else await new Promise((r) => setTimeout(r, 5));
    }
    if (!game) return;
    await socks[1].ask('pack-game', session(b));
    for (const [s, id] of [[socks[0], a], [socks[1], b]]) await s.ask('leave-table', session(id));
  } finally {
    socks.forEach((s) => s.close());
  }
}

async function operation() {
  const id = pick(PLAYERS);
  const r = random();
  if (r < 0.35) return deposit(id);
  if (r < 0.6) return withdraw(id);
  const other = pick(PLAYERS.filter((p) => p !== id));
  return r < 0.85 ? teenPatti(id, other) : point(id, other);
}

// ---- the checks

function checkDisk() {
  const d = new Database(dbFile, { readonly: true });
  try {
    const sums = new Map(d.prepare('SELECT user_id, balance, SUM(amount) AS s FROM ledger GROUP BY user_id, balance').all().map((r) => [`${r.user_id}/${r.balance}`, r.s]));
    for (const b of d.prepare('SELECT user_id, balance, paise FROM balances').all()) {
      if (b.paise < 0) fail(`${b.user_id} ${b.balance} is below 0 on disk`);
      if ((sums.get(`${b.user_id}/${b.balance}`) ?? 0) !== b.paise) fail(`${b.user_id} ${b.balance} is ${b.paise} on disk, its rows add up to ${sums.get(`${b.user_id}/${b.balance}`)}`);
    }
  } finally {
    d.close();
  }
}

const paise = (text) => Math.round(Number(text) * 100);

async function checkService() {
  const orders = await control('/wallet/orders');
  const requests = await control('/wallet/withdrawals');
  let wallets = 0;
  let games = 0;
  const rows = [];
  for (const id of PLAYERS) {
    const u = await control(`/users/${id}`);
    const ledger = await control(`/wallet/ledger/${id}`);
    rows.push(...ledger);
    for (const b of ['wallet', 'winning_wallet', 'bonus_wallet', 'unutilized_wallet']) {
      const sum = ledger.filter((m) => m.balance === b).reduce((s, m) => s + paise(m.amount), 0);
      if (sum !== paise(u[b])) fail(`${id} ${b} is ${u[b]}, its rows add up to ${sum / 100}`);
    }
    wallets += paise(u.wallet);
    games += ledger.filter((m) => m.balance === 'wallet' && GAME_KINDS.has(m.kind)).reduce((s, m) => s + paise(m.amount), 0);
  }
  if (games !== 0) fail(`the games' rows add up to ${games / 100}, not 0`);
  const walletRows = (kind, ref) => rows.filter((m) => m.balance === 'wallet' && m.kind === kind && m.ref === ref);
  let paidIn = 0;
  for (const o of orders) {
    const n = walletRows('deposit', o.id).length;
    if (n !== (o.status === 'paid' ? 1 : 0)) fail(`order ${o.id} is ${o.status} with ${n} deposits on the ledger`);
    if (o.status === 'paid') paidIn += o.coin * 100;
  }
  for (const id of acked.orders) if (!orders.some((o) => o.id === id && o.status === 'paid')) fail(`the paid order ${id} was lost`);
  let paidOut = 0;
  for (const r of requests) {
    const debits = walletRows('withdrawal', `W${r.id}`).length;
    const refunds = walletRows('refund', `W${r.id}`).length;
    if (debits !== 1 || refunds !== (r.status === '2' ? 1 : 0)) fail(`withdrawal ${r.id} (${r.status}) has ${debits} debits and ${refunds} refunds`);
    if (r.status !== '2') paidOut += paise(r.coin);
  }
  for (const id of acked.withdrawals) if (!requests.some((r) => r.id === id)) fail(`the withdrawal ${id} was lost`);
  if (rows.some((m) => m.balance === 'wallet' && m.ref.startsWith('W') && !requests.some((r) => `W${r.id}` === m.ref))) fail('a withdrawal on the ledger has no request');
  if (wallets !== paidIn - paidOut) fail(`the wallets hold ${wallets / 100}; paid in ${paidIn / 100}, withdrawn ${paidOut / 100}`);
  const kinds = {};
  for (const m of rows) if (m.balance === 'wallet') kinds[m.kind] = (kinds[m.kind] ?? 0) + 1;
  return { wallets, orders: orders.length, withdrawals: requests.length, kinds };
}

let finished = false;
// Nothing left to wait for before the end: something waited for a reply that never came.
process.on('beforeExit', () => {
  if (!finished) fail('the run stalled');
});

async function main() {
  console.log(`seed ${SEED}`);
  svc = await start(true);
  for (const id of PLAYERS) await control('/users', { id, name: `Player ${id}`, token: `tok-${id}`, mobile: `90000${id}` });
  await control('/wallet/withdraw/presets', { minimum: 1 });
  await setUp();
  const kills = new Set();
  while (kills.size < KILLS) kills.add(1 + Math.floor(random() * (OPS - 1)));
  let voids = 0;
  for (let i = 0; i < OPS; i++) {
    if (!kills.has(i)) {
      await operation();
      continue;
    }
    // The kill comes while an operation is under way, a few milliseconds in.
    const running = operation().catch(() => {});
    await new Promise((r) => setTimeout(r, Math.floor(random() * 25)));
    await kill();
    await running;
    checkDisk();
    svc = await start(false);
    await setUp();
    const state = await checkService();
    const v = (await Promise.all(PLAYERS.map((id) => control(`/wallet/ledger/${id}`)))).flat().filter((m) => m.kind === 'void').length;
    console.log(`kill ${kills.size - [...kills].filter((k) => k > i).length} at operation ${i}: restarted, balances add up; wallets ${state.wallets / 100}, ${state.orders} orders, ${state.withdrawals} withdrawals, ${v - voids} void rows (stakes paid back)`);
    voids = v;
  }
  const state = await checkService();
  console.log(`movements on the wallets by kind: ${JSON.stringify(state.kinds)}`);
  console.log(`${OPS} operations, ${KILLS} kills (seed ${SEED}): every balance equals the sum of its ledger rows; no money appeared or vanished (wallets ${state.wallets / 100}).`);
  finished = true;
  svc.child.stdin.end();
  fs.rmSync(dir, { recursive: true, force: true });
}

main().catch((e) => fail(e?.stack ?? e));
