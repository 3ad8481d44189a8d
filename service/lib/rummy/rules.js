'use strict';

// The rummy rules over card codes, the same as the client's (src/Client/rummy/hand/RummyRules.cs); the shared
// cases in tests/Shared/rummy-rules-cases.json hold both to one result.
//
// A card code is two suit letters and a rank ("RP4", "bl10", "rs_q"; underscores ignored, any letter case),
// printed jokers "JKR1" and "JKR2". Jokers are the printed jokers and the cards of the wild rank.
// - A sequence has 3 to 13 cards; its natural cards share one suit and have distinct ranks. It is pure when all
//   its cards, wild-rank cards at their own rank and suit, run consecutively; impure when the gaps between its
//   natural cards total at most its jokers. The ace stands low or high, never at both ends; nothing wraps.
// - A set has 3 or more cards of one rank in distinct suits with at most one joker; three or four wild-rank
//   cards of distinct suits are a set by their own rank.
// - Jokers only, fewer than 3 cards, or a code that names no card: invalid.
// - Points: jokers 0, aces and pictures 10, other cards their number.

const OTHER_SUIT = 4;
const SUITS = { rp: 0, bl: 1, rs: 2, bp: 3 };
const RANKS = { a: 1, 2: 2, 3: 3, 4: 4, 5: 5, 6: 6, 7: 7, 8: 8, 9: 9, 10: 10, j: 11, q: 12, k: 13 };
const MAX_LOSER_POINTS = 80;
const MAX_CODE = 8;
const ACE_BIT = 1 << 1;
const HIGH_ACE_BIT = 1 << 14;

// The impure test's ace threshold of each table.
const ACE_THRESHOLDS = { point: 11, pool: 7, deal: 7, tournament: 7 };

const KIND_TEXT = { pure: 'Pure Sequence', impure: 'Impure Sequence', set: 'Set', invalid: 'Invalid' };

/** {suit 0..4, rank 0..13, printed} of a code in any case; a code that names no card has rank 0 (or suit 4). */
function parseCard(code) {
  const text = String(code ?? '').replace(/_/g, '').toLowerCase();
  if (text.length > MAX_CODE) return { suit: OTHER_SUIT, rank: 0, printed: false };
  if (text === 'jkr1' || text === 'jkr2') return { suit: OTHER_SUIT, rank: 0, printed: true };
  const suit = Object.hasOwn(SUITS, text.slice(0, 2)) ? SUITS[text.slice(0, 2)] : OTHER_SUIT;
  const rest = text.slice(2);
  const rank = text.length > 2 && Object.hasOwn(RANKS, rest) ? RANKS[rest] : 0;
  return { suit, rank, printed: false };
}

const isCard = (c) => c.printed || (c.suit < OTHER_SUIT && c.rank > 0);

/** The wild rank from the wild card's code ("RS9"; a printed joker: 0), a rank text ("9", "Q") or a number. */
function wildRankOf(wild) {
  if (typeof wild === 'number') return Number.isInteger(wild) && wild >= 0 && wild <= 13 ? wild : 0;
  const text = String(wild ?? '').trim().replace(/_/g, '').toLowerCase();
  if (!text || text.length > MAX_CODE) return 0;
  if (Object.hasOwn(RANKS, text)) return RANKS[text];
  return parseCard(text).rank;
}

const isJoker = (c, wildRank) => c.printed || (wildRank !== 0 && c.rank === wildRank);
const cardPoints = (c, wildRank) => (isJoker(c, wildRank) ? 0 : c.rank === 1 || c.rank >= 10 ? 10 : c.rank);

function popCount(n) {
  let count = 0;
  for (; n; n &= n - 1) count++;
  return count;
}
const lowBit = (n) => 31 - Math.clz32(n & -n);
const highBit = (n) => 31 - Math.clz32(n);
const aceHigh = (mask) => ((mask & ACE_BIT) === 0 ? mask : (mask & ~ACE_BIT) | HIGH_ACE_BIT);
function consecutive(mask) {
  const run = mask >>> lowBit(mask);
  return (run & (run + 1)) === 0;
}
const gaps = (mask, count) => highBit(mask) - lowBit(mask) + 1 - count;

function sequenceKind(cards, wildRank, aceThreshold) {
  const n = cards.length;
  if (n < 3 || n > 13) return null;
  let suit = -1;
  let naturals = 0;
  let naturalMask = 0;
  let trueMask = 0;
  let jokers = 0;
  let oneTrueSuit = true;
  for (const c of cards) {
    if (c.printed) oneTrueSuit = false;
    else {
      trueMask |= 1 << c.rank;
      if (c.suit !== cards[0].suit) oneTrueSuit = false;
    }
    if (isJoker(c, wildRank)) {
      jokers++;
      continue;
    }
    if (suit === -1) suit = c.suit;
    else if (c.suit !== suit) return null;
    if (naturalMask & (1 << c.rank)) return null;
    naturalMask |= 1 << c.rank;
    naturals++;
  }
  if (naturals === 0) return null;
  if (oneTrueSuit && popCount(trueMask) === n && (consecutive(trueMask) || consecutive(aceHigh(trueMask)))) return 'pure';
  if (jokers === 0) return null;
  // The threshold only orders the two tries of the ace.
  const highFirst = (naturalMask & ACE_BIT) !== 0 && highBit(naturalMask) >= aceThreshold;
  const tries = highFirst ? [aceHigh(naturalMask), naturalMask] : [naturalMask, aceHigh(naturalMask)];
  return tries.some((mask) => gaps(mask, naturals) <= jokers) ? 'impure' : null;
}

function isSet(cards, wildRank) {
  const n = cards.length;
  if (n < 3) return false;
  if (wildRank !== 0 && n <= 4) {
    const suits = new Set();
    if (cards.every((c) => !c.printed && c.rank === wildRank && !suits.has(c.suit) && suits.add(c.suit))) return true;
  }
  let jokers = 0;
  let rank = 0;
  const seen = new Set();
  for (const c of cards) {
    if (isJoker(c, wildRank)) {
      if (++jokers > 1) return false;
      continue;
    }
    if (seen.has(c.suit)) return false;
    seen.add(c.suit);
    if (rank === 0) rank = c.rank;
    else if (c.rank !== rank) return false;
  }
  return rank !== 0;
}

const labelOf = (kind, points) => (kind === 'invalid' ? `Invalid (${points})` : `${KIND_TEXT[kind]}(${points})`);

/**
 * Judges one group: {kind: 'pure' | 'impure' | 'set' | 'invalid', points, label}.
 * options.wildRank: the wild card's code, a rank text or a number (none: only printed jokers are jokers);
 * options.aceThreshold: 11 on the Point table, 7 elsewhere (it orders the ace's tries, never the result).
 */
function classifyGroup(codes, { wildRank = 0, aceThreshold = 11 } = {}) {
  const list = Array.isArray(codes) ? codes : [];
  const wild = wildRankOf(wildRank);
  const cards = list.map(parseCard);
  const points = cards.reduce((sum, c) => sum + cardPoints(c, wild), 0);
  const kind = kindOfCards(cards, wild, Number(aceThreshold) || 11);
  return { kind, points, label: labelOf(kind, points) };
}

/** The kind of a group of cards parsed already ({suit, rank, printed} each), with the wild rank as a number. */
function kindOfCards(cards, wild, aceThreshold = 11) {
  if (cards.length > 14 || !cards.every(isCard)) return 'invalid';
  return sequenceKind(cards, wild, aceThreshold) ?? (isSet(cards, wild) ? 'set' : 'invalid');
}

// Groups as the client reports them: arrays of codes, or {cards: [...]} (finalcarddata, CardGroup), or the
// JSON text of either (a payload's "json").
function groupCodes(groups) {
  if (typeof groups === 'string') {
    try {
      groups = JSON.parse(groups);
    } catch {
      return [];
    }
  }
  if (!Array.isArray(groups)) return [];
  return groups.map((g) => (Array.isArray(g) ? g : Array.isArray(g?.cards) ? g.cards : []));
}

/** The hand's counters as the client's hand engine keeps them. */
function evaluateHand(groups, { wildRank = 0, aceThreshold = 11 } = {}) {
  const lists = groupCodes(groups);
  const results = lists.map((codes) => classifyGroup(codes, { wildRank, aceThreshold }));
  const e = {
    numoflist: lists.filter((g) => g.length > 0).length,
    numofmatch: 0,
    numofmatchcards: 0,
    numberofpuresequence: 0,
    numberofimpuresequence: 0,
    unmatchedpoints: 0,
    cards: lists.reduce((sum, g) => sum + g.length, 0),
    groups: results,
  };
  results.forEach((r, i) => {
    if (r.kind === 'pure') e.numberofpuresequence++;
    if (r.kind === 'impure') e.numberofimpuresequence++;
    if (r.kind === 'invalid') e.unmatchedpoints += r.points;
    else {
      e.numofmatch++;
      e.numofmatchcards += lists[i].length;
    }
  });
  e.isValid = e.numberofpuresequence >= 2 || (e.numberofpuresequence === 1 && e.numberofimpuresequence >= 1);
  e.labels = results.map((r) => (r.kind !== 'invalid' && e.isValid ? KIND_TEXT[r.kind] : r.label));
  e.scoretick = e.numoflist === e.numofmatch;
  return e;
}

/**
 * A declaration by the usual rules: 13 cards, all in valid groups, at least two sequences of which one pure.
 * {valid, reason}: reason 'valid', 'card_count', 'invalid_group', 'no_pure_sequence' or 'no_second_sequence'.
 */
function checkDeclaration(groups, wildRank) {
  const e = evaluateHand(groups, { wildRank });
  let reason = 'valid';
  if (e.cards !== 13) reason = 'card_count';
  else if (e.numofmatch !== e.numoflist) reason = 'invalid_group';
  else if (e.numberofpuresequence === 0) reason = 'no_pure_sequence';
  else if (!e.isValid) reason = 'no_second_sequence';
  return { valid: reason === 'valid', reason };
}

/**
 * A losing hand's points, at most 80: without a pure sequence every card counts; with one but no second
 * sequence every card outside the pure sequences; with both, the cards outside valid groups.
 */
function handPoints(groups, wildRank) {
  const e = evaluateHand(groups, { wildRank });
  const counts = (r) => (e.numberofpuresequence === 0 ? true : !e.isValid ? r.kind !== 'pure' : r.kind === 'invalid');
  const points = e.groups.reduce((sum, r) => sum + (counts(r) ? r.points : 0), 0);
  return Math.min(MAX_LOSER_POINTS, points);
}

module.exports = {
  classifyGroup,
  kindOfCards,
  checkDeclaration,
  handPoints,
  evaluateHand,
  parseCard,
  wildRankOf,
  cardPoints,
  isJoker,
  MAX_LOSER_POINTS,
  ACE_THRESHOLDS,
};
