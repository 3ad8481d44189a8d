'use strict';

// Computer players and the arrangement of a hand: plain play, no look-ahead. A bot draws the open card only when it
// lowers its points, discards the card whose loss costs least (the highest of the loose ones), and declares as soon
// as its 13 cards make a valid declaration.
const { RANKS, SUITS, normal, rankOf, takeOne } = require('./cards');
const judge = require('./judge');

const { isJoker, value: cardValue } = judge;

const NAMES = ['Aarav', 'Diya', 'Kabir', 'Meera', 'Rohan', 'Saanvi', 'Vihaan', 'Anaya', 'Ishaan', 'Tara'];

// Rank positions 0..13 of a card (the ace both low, 0, and high, 13).
const positions = (code) => {
  const i = RANKS.indexOf(rankOf(code));
  return i === 0 ? [0, 13] : [i];
};

function removeAll(from, cards) {
  for (const c of cards) takeOne(from, c);
}

// The longest run of one suit without jokers, ace low or high: a list of codes, or null below 3 cards.
function longestRun(cards, suit) {
  const bySpot = new Map();
  for (const c of cards) {
    if (normal(c).slice(0, 2).toLowerCase() !== suit) continue;
    for (const p of positions(c)) if (!bySpot.has(p)) bySpot.set(p, c);
  }
  let best = null;
  let run = [];
  for (let p = 0; p <= 14; p++) {
    if (bySpot.has(p) && p <= 13) run.push(bySpot.get(p));
    else {
      // An ace stands at one end only: A..K..A keeps the low one.
      if (run.length > 13) run.pop();
      if (run.length >= 3 && (!best || run.length > best.length)) best = run;
      run = [];
    }
  }
  return best;
}

// Groups the hand: pure runs, sets, then runs and sets completed by jokers; what is left is loose.
function arrange(hand, wildRank) {
  const jokers = hand.filter((c) => isJoker(c, wildRank));
  const rest = hand.filter((c) => !isJoker(c, wildRank));
  const groups = [];

  for (let found = true; found;) {
    found = false;
    for (const s of SUITS) {
      const run = longestRun(rest, s);
      if (run) {
        groups.push(run);
        removeAll(rest, run);
        found = true;
      }
    }
  }
  for (const r of RANKS) {
    const seen = new Map();
    for (const c of rest) if (rankOf(c) === r && !seen.has(normal(c).slice(0, 2))) seen.set(normal(c).slice(0, 2), c);
    if (seen.size >= 3) {
      const set = [...seen.values()].slice(0, 4);
      groups.push(set);
      removeAll(rest, set);
    }
  }
  // Pairs that one joker completes: neighbours or one apart in a suit, or two suits of a rank.
  const pairs = [];
  for (let i = 0; i < rest.length; i++) {
    for (let j = i + 1; j < rest.length; j++) {
      const a = rest[i];
      const b = rest[j];
      const sameSuit = normal(a).slice(0, 2) === normal(b).slice(0, 2);
      const near = positions(a).some((p) => positions(b).some((q) => q !== p && Math.abs(p - q) <= 2));
      if ((sameSuit && near) || (!sameSuit && rankOf(a) === rankOf(b))) pairs.push([a, b]);
    }
  }
  pairs.sort((x, y) => cardValue(y[0]) + cardValue(y[1]) - cardValue(x[0]) - cardValue(x[1]));
  for (const [a, b] of pairs) {
    if (jokers.length === 0) break;
    if (!rest.includes(a) || !rest.includes(b) || (a === b && rest.filter((c) => c === a).length < 2)) continue;
    const group = [a, b, jokers[0]];
    if (judge.kindOf(group, wildRank) === 'invalid') continue;
    groups.push(group);
    removeAll(rest, [a, b]);
    jokers.shift();
  }
  // Jokers left over join a sequence (or stand as loose cards worth nothing).
  for (const j of jokers.splice(0)) {
    const g = groups.find((x) => judge.kindOf([...x, j], wildRank) !== 'invalid' && judge.kindOf(x, wildRank) !== 'set');
    if (g) g.push(j);
    else rest.push(j);
  }
  // Whatever the rules refuse is loose after all.
  const valid = [];
  for (const g of groups) {
    if (judge.kindOf(g, wildRank) === 'invalid') rest.push(...g);
    else valid.push(g);
  }
  return { groups: valid, loose: rest };
}

// The hand as groups with the loose cards as one more group, as a player would show it.
function asGroups(hand, wildRank) {
  const { groups, loose } = arrange(hand, wildRank);
  return loose.length ? [...groups, loose] : groups;
}

// How far a hand is from a declaration, as a computer judges it: the points of its unsafe cards (all of them
// without a pure sequence, the sets' too without a second sequence) plus a premium for each missing sequence;
// a loose card next to another of its suit counts half, as the start of a run.
function weight(hand, wildRank) {
  const { groups, loose } = arrange(hand, wildRank);
  const kinds = groups.map((g) => judge.kindOf(g, wildRank));
  const pure = kinds.filter((k) => k === 'pure').length;
  const sequences = pure + kinds.filter((k) => k === 'impure').length;
  let unsafe = loose;
  if (pure === 0) unsafe = hand;
  else if (sequences < 2) unsafe = loose.concat(groups.filter((g, i) => kinds[i] === 'set').flat());
  let w = (pure === 0 ? 100 : 0) + (sequences < 2 ? 50 : 0);
  for (const c of unsafe) {
    if (isJoker(c, wildRank)) continue;
    const near = unsafe.some((d) => d !== c && !isJoker(d, wildRank) && normal(d).slice(0, 2) === normal(c).slice(0, 2)
      && positions(c).some((p) => positions(d).some((q) => q !== p && Math.abs(p - q) <= 2)));
    w += cardValue(c) * (near ? 0.5 : 1);
  }
  return w;
}

// The card of a 14-card hand to discard: the one whose loss leaves the fewest points, the higher card on a tie; a
// joker only when nothing else is left.
function chooseDiscard(hand, wildRank) {
  let best = null;
  for (const c of new Set(hand)) {
    if (isJoker(c, wildRank) && hand.some((x) => !isJoker(x, wildRank))) continue;
    const left = hand.slice();
    takeOne(left, c);
    const score = weight(left, wildRank);
    if (!best || score < best.score || (score === best.score && cardValue(c) > cardValue(best.card))) best = { card: c, score };
  }
  return best.card;
}

// 'open' when the open card lowers the hand's points, else 'closed'. A joker can never be taken.
function chooseDraw(hand, openTop, wildRank) {
  if (!openTop || isJoker(openTop, wildRank)) return 'closed';
  const now = weight(hand, wildRank);
  const withOpen = [...hand, openTop];
  const discard = chooseDiscard(withOpen, wildRank);
  if (normal(discard) === normal(openTop)) return 'closed';
  takeOne(withOpen, discard);
  return weight(withOpen, wildRank) < now ? 'open' : 'closed';
}

// The groups of a 13-card hand that makes a valid declaration, or null.
function declarable(hand, wildRank) {
  const { groups, loose } = arrange(hand, wildRank);
  if (loose.length > 0) return null;
  return judge.declaration(groups, wildRank).valid ? groups : null;
}

module.exports = { NAMES, arrange, asGroups, weight, chooseDiscard, chooseDraw, declarable };
