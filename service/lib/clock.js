'use strict';

// The service's game clock. Turn timers, countdowns and computer players' thinking all run on it, so a
// test can make the tables run faster (a time scale of 20 turns a 30 s turn into 1.5 s of wall time)
// while `./play` keeps real time. Durations are in game milliseconds; a changed scale applies to timers
// started after the change.
let scale = 1;

function setScale(value) {
  if (!(typeof value === 'number' && Number.isFinite(value) && value > 0 && value <= 1000)) {
    throw new Error('the time scale must be a number above 0 and at most 1000');
  }
  scale = value;
}

const getScale = () => scale;
const wall = (ms) => Math.max(0, ms / scale);

// Runs fn once after ms game milliseconds; returns a handle for cancel().
function after(ms, fn) {
  const h = setTimeout(fn, wall(ms));
  h.unref?.();
  return h;
}

// Runs fn every ms game milliseconds until cancelled.
function every(ms, fn) {
  const h = setInterval(fn, Math.max(1, wall(ms)));
  h.unref?.();
  return h;
}

function cancel(handle) {
  if (handle) clearTimeout(handle); // clears intervals too
}

module.exports = { after, every, cancel, setScale, getScale };
