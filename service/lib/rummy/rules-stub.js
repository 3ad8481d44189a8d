'use strict';

// Stands in for rules.js until it is in the tree: the same exports, plain rummy rules over lower-case codes.
// rules.js wins as soon as it exists (see core.js).
const ORDER = ['a', '2', '3', '4', '5', '6', '7', '8', '9', '10', 'j', 'q', 'k'];
/**
 * A code is two suit characters followed by the rank, which may itself be two long ("10"). A
 * printed joker has no rank.
 */
const rank = (c) => (/^jkr/.test(c) ? '' : c.slice(2));
const suit = (c) => c.slice(0, 2);
const joker = (c, wild) => /^jkr/.test(c) || (wild && rank(c) === wild);
const value = (c) => (/^jkr/.test(c) ? 0 : ['a', 'j', 'q', 'k'].includes(rank(c)) ? 10 : Number(rank(c)));

/**
 * Tries the ace low (index 0), then high (13), so a run can't wrap from king through ace to 2.
 * Jokers must cover the ranks missing between the lowest and highest card: 5, 6, 8 give indexes 4,
 * 5, 7, so 7 - 4 + 1 - 3 = 1 joker. A repeated rank never fits.
 */
function runFits(naturals, jokers) {
  if (new Set(naturals.map(suit)).size > 1) return false;
  for (const high of [false, true]) {
    const idx = naturals.map((c) => (high && rank(c) === 'a' ? 13 : ORDER.indexOf(rank(c)))).sort((a, b) => a - b);
    if (new Set(idx).size !== idx.length) continue;
    const gaps = idx.length ? idx[idx.length - 1] - idx[0] + 1 - idx.length : 0;
    if (gaps <= jokers) return true;
  }
  return false;
}

function classifyGroup(codes, { wildRank = '' } = {}) {
  const cards = codes.map((c) => String(c).toLowerCase());
  if (cards.length < 3) return { kind: 'invalid' };
  // Tested before wild cards are taken out, so a wild card standing at its own rank and suit keeps
  // the run pure.
  if (runFits(cards.filter((c) => !/^jkr/.test(c)), 0) && !cards.some((c) => /^jkr/.test(c))) return { kind: 'pure' };
  const naturals = cards.filter((c) => !joker(c, wildRank));
  const jokers = cards.length - naturals.length;
  // Without this, a group of jokers alone would pass as a run, since an empty list has no gaps.
  if (naturals.length === 0) return { kind: 'invalid' };
  if (runFits(naturals, jokers)) return { kind: 'impure' };
  const sameRank = new Set(naturals.map(rank)).size === 1 && new Set(naturals.map(suit)).size === naturals.length;
  if (sameRank && cards.length <= 4 && jokers <= 1) return { kind: 'set' };
  return { kind: 'invalid' };
}

function checkDeclaration(groups, wildRank) {
  const kinds = groups.map((g) => classifyGroup(g, { wildRank }).kind);
  const count = groups.reduce((n, g) => n + g.length, 0);
  if (count !== 13) return { valid: false, reason: 'a declaration holds 13 cards' };
  if (kinds.includes('invalid')) return { valid: false, reason: 'a group is not valid' };
  if (!kinds.includes('pure')) return { valid: false, reason: 'no pure sequence' };
  // Pure runs count here too, so two pure ones are enough.
  if (kinds.filter((k) => k === 'pure' || k === 'impure').length < 2) return { valid: false, reason: 'fewer than two sequences' };
  return { valid: true, reason: '' };
}

function handPoints(groups, wildRank) {
  const kinds = groups.map((g) => classifyGroup(g, { wildRank }).kind);
  const hasPure = kinds.includes('pure');
  const hasTwo = kinds.filter((k) => k === 'pure' || k === 'impure').length >= 2;
  let total = 0;
  groups.forEach((g, i) => {
    // Without a pure run every group costs points; with one, a set is still charged until there is
    // a second run.
    const counts = kinds[i] === 'invalid' || !hasPure || (kinds[i] === 'set' && !hasTwo);
    if (counts) for (const c of g) total += joker(String(c).toLowerCase(), wildRank) ? 0 : value(String(c).toLowerCase());
  });
  return Math.min(total, 80);
}

module.exports = { classifyGroup, checkDeclaration, handPoints };
