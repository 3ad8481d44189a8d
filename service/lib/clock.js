'use strict';

// The service's game clock. Turn timers, countdowns and computer players' thinking all run on it.
//
// It runs in one of two ways:
//   - scaled (the default): real time, made faster or slower by a time scale (a scale of 20 turns a 30 s turn
//     into 1.5 s of wall time); `./play` keeps real time. A changed scale applies to timers started after it.
//   - stepped: time stands still until a test moves it with advance(ms); every timer due by then runs, in the
//     order of its due time, before advance returns. A test that drives the client frame by frame moves the
//     service's time with its own, so a busy machine changes what happens in no way.
//
// Durations are game milliseconds. hold() is for the replies a test asks to come late: real milliseconds
// when scaled (the scale does not apply), the stepped clock's when stepped.
let scale = 1;
let stepped = null; // {now, queue: [timer...] sorted by due, then by order of scheduling}
let order = 0;

// One timer, scaled or stepped: a handle for cancel().
class Timer {
  constructor(fn, period, held) {
    this.fn = fn;
    this.period = period; // 0: once
    this.held = held;
    this.due = 0;
    this.seq = 0;
    this.real = null;
    this.dueWall = 0;
    this.done = false;
  }
}

function setScale(value) {
  if (!(typeof value === 'number' && Number.isFinite(value) && value > 0 && value <= 1000)) {
    throw new Error('the time scale must be a number above 0 and at most 1000');
  }
  scale = value;
  if (stepped) toReal();
}

const getScale = () => scale;
const wall = (ms) => Math.max(0, ms / scale);

// Timers running on real time, so that step() can move them over to stepped time.
const live = new Set();

function run(t) {
  if (!t.period) {
    t.done = true;
    live.delete(t);
  }
  t.fn();
}

function arm(t, ms, wallMs) {
  if (stepped) {
    t.due = stepped.now + Math.max(0, ms);
    t.seq = ++order;
    enqueue(t);
  } else {
    t.real = t.period ? setInterval(() => run(t), Math.max(1, wallMs)) : setTimeout(() => run(t), wallMs);
    t.real.unref?.();
    t.dueWall = Date.now() + wallMs;
    live.add(t);
  }
  return t;
}

// Runs fn once after ms game milliseconds; returns a handle for cancel().
const after = (ms, fn) => arm(new Timer(fn, 0, false), ms, wall(ms));

// Runs fn every ms game milliseconds until cancelled.
const every = (ms, fn) => arm(new Timer(fn, Math.max(1, ms), false), Math.max(1, ms), wall(ms));

// Runs fn once after ms: real milliseconds when scaled, stepped ones when stepped (a reply held back).
const hold = (ms, fn) => arm(new Timer(fn, 0, true), ms, Math.max(0, ms));

function cancel(handle) {
  if (!(handle instanceof Timer) || handle.done) return;
  handle.done = true;
  if (handle.real) clearTimeout(handle.real); // clears intervals too
  live.delete(handle);
  if (stepped) unqueue(handle);
}

// ---- stepped time

const before = (a, b) => a.due < b.due || (a.due === b.due && a.seq < b.seq);

function enqueue(t) {
  const q = stepped.queue;
  let i = q.length;
  while (i > 0 && before(t, q[i - 1])) i--;
  q.splice(i, 0, t);
}

function unqueue(t) {
  const i = stepped.queue.indexOf(t);
  if (i >= 0) stepped.queue.splice(i, 1);
}

// Time stands still from now on; timers already running on real time move over to the stepped clock.
function step() {
  if (stepped) return;
  stepped = { now: 0, queue: [] };
  const running = [...live];
  live.clear();
  for (const t of running) {
    clearTimeout(t.real);
    t.real = null;
    // What an interval has left of its period is not known: it starts a whole one.
    arm(t, t.period || Math.max(0, t.dueWall - Date.now()) * (t.held ? 1 : scale), 0);
  }
}

// Back to real time: the timers waiting on the stepped clock go on on real time with what they had left.
function toReal() {
  const { queue, now } = stepped;
  stepped = null;
  for (const t of queue) {
    // An interval starts a whole period again.
    const left = t.period || t.due - now;
    arm(t, left, t.held ? left : wall(left));
  }
}

const MAX_ADVANCE_MS = 3600 * 1000;

// Moves stepped time on by ms, running each timer due by then at its own due time. Returns the new time.
function advance(ms) {
  if (!stepped) throw new Error('the clock is not stepped');
  if (!(Number.isFinite(ms) && ms >= 0 && ms <= MAX_ADVANCE_MS)) {
    throw new Error(`a step must be from 0 to ${MAX_ADVANCE_MS} ms`);
  }
  const end = stepped.now + ms;
  const q = stepped.queue;
  while (stepped && q.length > 0 && q[0].due <= end) {
    const t = q.shift();
    stepped.now = t.due;
    if (t.period) {
      t.due += t.period;
      t.seq = ++order;
      enqueue(t);
    } else {
      t.done = true;
    }
    try {
      t.fn();
    } catch (e) {
      process.stderr.write(`[service] a timer failed: ${e?.stack ?? e}\n`);
    }
  }
  if (stepped) stepped.now = end;
  return end;
}

// What a test reads of the clock: the mode, stepped time, and how many held-back replies still wait.
function status() {
  return {
    scale,
    stepped: stepped !== null,
    now: stepped?.now ?? null,
    held: stepped ? stepped.queue.filter((t) => t.held).length : 0,
  };
}

// A reset: real time at scale 1; timers waiting on stepped time are forgotten (the tables close theirs anyway).
function resetClock() {
  for (const t of stepped?.queue ?? []) t.done = true;
  stepped = null;
  scale = 1;
}

module.exports = { after, every, hold, cancel, setScale, getScale, step, advance, status, resetClock };
