'use strict';

// Game ids that a restarted service never hands out again, with no stored state: each new id is at least the
// tenths of a second since 2026-01-01 (wall clock) and above the last one. A restart starts from the clock, past
// every id the last run made unless that run made more than ten games a second for its whole life. Ids stay
// below 2^31 (clients read them as 32-bit integers) until 2032.
const EPOCH_MS = Date.UTC(2026, 0, 1);

let last = 0;

function nextGameId() {
  const now = Math.floor((Date.now() - EPOCH_MS) / 100);
  last = Math.max(last + 1, now);
  return last;
}

module.exports = { nextGameId };
