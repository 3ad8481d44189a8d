'use strict';

// Card codes and decks. A card is two suit letters and a rank ("rp", "bl", "rs", "bp"; "a", "2".."10", "j", "q",
// "k") or a printed joker ("jkr1", "jkr2"); the tables keep and send them in upper case ("RPA", "BL10", "JKR1").
const SUITS = ['rp', 'bl', 'rs', 'bp'];
const RANKS = ['a', '2', '3', '4', '5', '6', '7', '8', '9', '10', 'j', 'q', 'k'];
const PRINTED_JOKERS = ['JKR1', 'JKR2'];
const CODE = /^(RP|BL|RS|BP)(A|[2-9]|10|J|Q|K)$|^JKR[12]$/;

const normal = (code) => String(code ?? '').trim().toUpperCase();
const isCode = (code) => CODE.test(normal(code));
const isPrinted = (code) => PRINTED_JOKERS.includes(normal(code));

// "a".."k" for a card, "" for a printed joker.
function rankOf(code) {
  const c = normal(code);
  return isPrinted(c) ? '' : c.slice(2).toLowerCase();
}


// Two decks and the two printed jokers: 106 cards.
function twoDecks() {
  const cards = [];
  for (let d = 0; d < 2; d++) {
    for (const s of SUITS) for (const r of RANKS) cards.push(`${s}${r}`.toUpperCase());
  }
  return cards.concat(PRINTED_JOKERS);
}

// A small seeded generator (mulberry32), so a seed gives the same shuffle every time.
function seeded(seed) {
  let a = seed >>> 0;
  return () => {
    a = (a + 0x6d2b79f5) >>> 0;
    let t = a;
    t = Math.imul(t ^ (t >>> 15), t | 1);
    t ^= t + Math.imul(t ^ (t >>> 7), t | 61);
    return ((t ^ (t >>> 14)) >>> 0) / 4294967296;
  };
}

function shuffle(cards, random) {
  for (let i = cards.length - 1; i > 0; i--) {
    const j = Math.floor(random() * (i + 1));
    [cards[i], cards[j]] = [cards[j], cards[i]];
  }
  return cards;
}

// Removes one copy of the code from the list; false when it holds none.
function takeOne(cards, code) {
  const i = cards.indexOf(normal(code));
  if (i < 0) return false;
  cards.splice(i, 1);
  return true;
}

// Whether `part` (a list of codes) is exactly the same cards as `whole`, copies counted.
function sameCards(part, whole) {
  if (part.length !== whole.length) return false;
  const left = whole.map(normal);
  return part.every((c) => takeOne(left, c));
}

module.exports = { SUITS, RANKS, normal, isCode, isPrinted, rankOf, twoDecks, seeded, shuffle, takeOne, sameCards };
