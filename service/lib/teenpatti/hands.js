'use strict';

// Three-card hands: the deck, the class of a hand and which of two hands wins.
// A card code is a suit ("rp", "bl", "rs", "bp") and a rank ("a", "2" to "10", "j", "q", "k"), lower case.

const SUITS = Object.freeze(['rp', 'bl', 'rs', 'bp']);
const RANKS = Object.freeze(['a', '2', '3', '4', '5', '6', '7', '8', '9', '10', 'j', 'q', 'k']);
const VALUES = Object.freeze({ a: 14, k: 13, q: 12, j: 11, 10: 10, 9: 9, 8: 8, 7: 7, 6: 6, 5: 5, 4: 4, 3: 3, 2: 2 });

// The classes, best first; the labels are the ones the client shows.
const CLASSES = Object.freeze(['SET', 'PURE SEQUENCE', 'SEQUENCE', 'COLOR', 'PAIR', 'HIGH CARD']);

const DECK = Object.freeze(SUITS.flatMap((s) => RANKS.map((r) => s + r)));

// A code as the client may spell it ("RP_10") in its plain form ("rp10"), or null when it is no card.
function normalize(code) {
  if (typeof code !== 'string') return null;
  const plain = code.toLowerCase().replaceAll('_', '');
  return DECK.includes(plain) ? plain : null;
}

const valueOf = (code) => VALUES[code.slice(2)];
const suitOf = (code) => code.slice(0, 2);

// Sorts values descending.
const down = (values) => [...values].sort((x, y) => y - x);

// The rank of a sequence: A-K-Q highest, then A-2-3, then K-Q-J down to 2-3-4; 0 when no sequence.
function sequenceRank(values) {
  const [high, middle, low] = down(values);
  if (high === 14 && middle === 13 && low === 12) return 15;
  if (high === 14 && middle === 3 && low === 2) return 14;
  return middle === low + 1 && high === middle + 1 ? high : 0;
}

// { class: index into CLASSES (0 best), label, key: numbers compared in order to break a tie within the class }.
function evaluate(cards) {
  const values = cards.map(valueOf);
  const [high, middle, low] = down(values);
  const sameSuit = cards.every((c) => suitOf(c) === suitOf(cards[0]));
  const sequence = sequenceRank(values);
  let cls;
  let key;
  if (high === low) {
    cls = 0;
    key = [high];
  } else if (sequence && sameSuit) {
    cls = 1;
    key = [sequence];
  } else if (sequence) {
    cls = 2;
    key = [sequence];
  } else if (sameSuit) {
    cls = 3;
    key = [high, middle, low];
  } else if (high === middle || middle === low) {
    cls = 4;
    key = high === middle ? [high, low] : [middle, high];
  } else {
    cls = 5;
    key = [high, middle, low];
  }
  return { class: cls, label: CLASSES[cls], key };
}

// Above 0 when hand a beats hand b, below 0 when b wins, 0 on a tie (suits never break one).
function compare(a, b) {
  const x = evaluate(a);
  const y = evaluate(b);
  if (x.class !== y.class) return y.class - x.class;
  for (let i = 0; i < x.key.length; i++) if (x.key[i] !== y.key[i]) return x.key[i] - y.key[i];
  return 0;
}

// A shuffled copy of the deck without the given cards.
function shuffled(without = [], random = Math.random) {
  const cards = DECK.filter((c) => !without.includes(c));
  for (let i = cards.length - 1; i > 0; i--) {
    const j = Math.floor(random() * (i + 1));
    [cards[i], cards[j]] = [cards[j], cards[i]];
  }
  return cards;
}

module.exports = { DECK, CLASSES, normalize, evaluate, compare, shuffled };
