'use strict';

// Computer players and the arrangement of a hand: plain play, no look-ahead. A bot draws the open card only when it
// lowers its points, discards the card whose loss costs least (the highest of the loose ones), and declares as soon
// as its 13 cards make a valid declaration.
//
// A hand is read once (`handOf`): each card becomes a record with its code, suit, rank, points, rank positions and
// whether it is a joker of the game, and every choice below works on those records. A move weighs some thirty
// arrangements of the same cards, so nothing in here reads a card code again.
const { normal } = require('./cards');
const rules = require('./rules');

const NAMES = ['Aarav', 'Diya', 'Kabir', 'Meera', 'Rohan', 'Saanvi', 'Vihaan', 'Anaya', 'Ishaan', 'Tara'];

// The bots judge every group by the Point table's ace threshold, whatever the table.
const ACE_THRESHOLD = 11;
const SUIT_COUNT = 4;
const RANK_COUNT = 13;

// A card as a game with that wild rank sees it: {code, suit, rank, printed, value, spots, joker}. The records of
// the deck's codes are made once and shared (they are never changed); at most 54 codes times 14 wild ranks.
const known = new Map();

function cardOf(code, wild) {
  const text = normal(code);
  const key = `${text} ${wild}`;
  let card = known.get(key);
  if (!card) {
    const c = rules.parseCard(text);
    // Rank positions 0..13 (the ace both low, 0, and high, 13).
    const spots = c.rank === 1 ? [0, 13] : c.rank > 0 ? [c.rank - 1] : [];
    card = Object.freeze({
      code: text, suit: c.suit, rank: c.rank, printed: c.printed, value: rules.cardPoints(c, 0), spots,
      joker: c.printed || (wild !== 0 && c.rank === wild),
    });
    if (c.printed || (c.suit < SUIT_COUNT && c.rank > 0)) known.set(key, card);
  }
  return card;
}

/** A hand read once: {wild (the wild rank as a number), cards: [{code, suit, rank, printed, value, spots, joker}]}. */
function handOf(codes, wildRank) {
  const wild = rules.wildRankOf(wildRank);
  return { wild, cards: codes.map((code) => cardOf(code, wild)) };
}
const same = (hand, cards) => ({ wild: hand.wild, cards });
const codesOf = (cards) => cards.map((c) => c.code);
const kindOf = (cards, wild) => rules.kindOfCards(cards, wild, ACE_THRESHOLD);

// Removes the first card with that code; false when there is none.
function takeCode(from, code) {
  const i = from.findIndex((c) => c.code === code);
  if (i < 0) return false;
  from.splice(i, 1);
  return true;
}

function removeAll(from, cards) {
  for (const c of cards) takeCode(from, c.code);
}

const holds = (cards, code) => cards.some((c) => c.code === code);
const near = (a, b) => a.spots.some((p) => b.spots.some((q) => q !== p && Math.abs(p - q) <= 2));

// The longest run of one suit without jokers, ace low or high: a list of cards, or null below 3 cards.
function longestRun(cards, suit) {
  const bySpot = new Array(14).fill(null);
  for (const c of cards) {
    if (c.suit !== suit) continue;
    for (const p of c.spots) if (!bySpot[p]) bySpot[p] = c;
  }
  let best = null;
  let run = [];
  for (let p = 0; p <= 14; p++) {
    if (p <= 13 && bySpot[p]) run.push(bySpot[p]);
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
// {groups, kinds (each group's kind), loose}, all of cards.
function arrange({ wild, cards: hand }) {
  const jokers = hand.filter((c) => c.joker);
  const rest = hand.filter((c) => !c.joker);
  const groups = [];

  for (let found = true; found;) {
    found = false;
    for (let s = 0; s < SUIT_COUNT; s++) {
      const run = longestRun(rest, s);
      if (run) {
        groups.push(run);
        removeAll(rest, run);
        found = true;
      }
    }
  }
  for (let r = 1; r <= RANK_COUNT; r++) {
    const seen = new Map();
    for (const c of rest) if (c.rank === r && !seen.has(c.suit)) seen.set(c.suit, c);
    if (seen.size >= 3) {
      const set = [...seen.values()].slice(0, 4);
      groups.push(set);
      removeAll(rest, set);
    }
  }
  // Pairs that one joker completes: neighbours or one apart in a suit, or two suits of a rank.
  if (jokers.length > 0) {
    const pairs = [];
    for (let i = 0; i < rest.length; i++) {
      for (let j = i + 1; j < rest.length; j++) {
        const a = rest[i];
        const b = rest[j];
        if (a.suit === b.suit ? near(a, b) : a.rank === b.rank) pairs.push([a, b]);
      }
    }
    pairs.sort((x, y) => y[0].value + y[1].value - x[0].value - x[1].value);
    for (const [a, b] of pairs) {
      if (jokers.length === 0) break;
      if (!holds(rest, a.code) || !holds(rest, b.code)) continue;
      const group = [a, b, jokers[0]];
      if (kindOf(group, wild) === 'invalid') continue;
      groups.push(group);
      removeAll(rest, [a, b]);
      jokers.shift();
    }
  }
  // Jokers left over join a sequence (or stand as loose cards worth nothing).
  for (const j of jokers.splice(0)) {
    const g = groups.find((x) => kindOf([...x, j], wild) !== 'invalid' && kindOf(x, wild) !== 'set');
    if (g) g.push(j);
    else rest.push(j);
  }
  // Whatever the rules refuse is loose after all.
  const valid = [];
  const kinds = [];
  for (const g of groups) {
    const kind = kindOf(g, wild);
    if (kind === 'invalid') rest.push(...g);
    else {
      valid.push(g);
      kinds.push(kind);
    }
  }
  return { groups: valid, kinds, loose: rest };
}

// The hand as groups of codes with the loose cards as one more group, as a player would show it.
function asGroups(codes, wildRank) {
  const { groups, loose } = arrange(handOf(codes, wildRank));
  return (loose.length ? [...groups, loose] : groups).map(codesOf);
}

// How far a hand is from a declaration, as a computer judges it: the points of its unsafe cards (all of them
// without a pure sequence, the sets' too without a second sequence) plus a premium for each missing sequence;
// a loose card next to another of its suit counts half, as the start of a run.
function weight(hand) {
  const { groups, kinds, loose } = arrange(hand);
  const pure = kinds.filter((k) => k === 'pure').length;
  const sequences = pure + kinds.filter((k) => k === 'impure').length;
  let unsafe = loose;
  if (pure === 0) unsafe = hand.cards;
  else if (sequences < 2) unsafe = loose.concat(groups.filter((g, i) => kinds[i] === 'set').flat());
  let w = (pure === 0 ? 100 : 0) + (sequences < 2 ? 50 : 0);
  for (const c of unsafe) {
    if (c.joker) continue;
    const started = unsafe.some((d) => d.code !== c.code && !d.joker && d.suit === c.suit && near(c, d));
    w += c.value * (started ? 0.5 : 1);
  }
  return w;
}

// The best discard of a hand and the weight it leaves: the card whose loss leaves the fewest points, the higher
// card on a tie; a joker only when nothing else is left.
function bestDiscard(hand) {
  const anyNatural = hand.cards.some((x) => !x.joker);
  const tried = new Set();
  let best = null;
  for (const c of hand.cards) {
    if (tried.has(c.code)) continue;
    tried.add(c.code);
    if (c.joker && anyNatural) continue;
    const left = hand.cards.slice();
    takeCode(left, c.code);
    const score = weight(same(hand, left));
    if (!best || score < best.score || (score === best.score && c.value > best.card.value)) best = { card: c, score };
  }
  return best;
}

/** The code to discard from a 14-card hand (see bestDiscard). */
const chooseDiscard = (hand) => bestDiscard(hand).card.code;

/** 'open' when the open card lowers the hand's points, else 'closed'. A joker can never be taken. */
function chooseDraw(hand, openTop) {
  if (!openTop) return 'closed';
  const open = cardOf(openTop, hand.wild);
  if (open.joker) return 'closed';
  const now = weight(hand);
  const best = bestDiscard(same(hand, [...hand.cards, open]));
  if (best.card.code === open.code) return 'closed';
  return best.score < now ? 'open' : 'closed';
}

/** The groups of codes of a 13-card hand that makes a valid declaration, or null. */
function declarable(hand) {
  const { groups, loose } = arrange(hand);
  if (loose.length > 0) return null;
  const codes = groups.map(codesOf);
  return rules.checkDeclaration(codes, hand.wild).valid ? codes : null;
}

module.exports = { NAMES, handOf, arrange, asGroups, weight, chooseDiscard, chooseDraw, declarable };
