'use strict';

// The tables' one way to the rules (rules.js): groups are lists of card codes in any case, the wild rank is a rank
// ("5", "a", "k") or "" when the game has none.
const rules = require('./rules');

const lower = (codes) => codes.map((c) => String(c).toLowerCase());

// Point tables: the impure test puts the ace high from a jack up; the other tables pass their own.
const POINT_ACE_THRESHOLD = 11;

// 'pure', 'impure', 'set' or 'invalid'.
function kindOf(codes, wildRank, aceThreshold = POINT_ACE_THRESHOLD) {
  const r = rules.classifyGroup(lower(codes), { wildRank, aceThreshold });
  const kind = typeof r === 'string' ? r : r?.kind;
  return ['pure', 'impure', 'set'].includes(kind) ? kind : 'invalid';
}

// {valid, reason} of a whole hand of groups.
function declaration(groups, wildRank) {
  const r = rules.checkDeclaration(groups.map(lower), wildRank);
  return { valid: r?.valid === true, reason: String(r?.reason ?? '') };
}

// A losing hand's points (the rules cap them).
function points(groups, wildRank) {
  const n = Number(rules.handPoints(groups.map(lower), wildRank));
  return Number.isFinite(n) ? n : 80;
}

// A joker of the game: a printed joker or a card of the wild rank.
const isJoker = (code, wildRank) => rules.isJoker(rules.parseCard(code), rules.wildRankOf(wildRank));

// A card's own points (aces and pictures 10, others their number, a printed joker 0), whatever the wild rank.
const value = (code) => rules.cardPoints(rules.parseCard(code), 0);

module.exports = { kindOf, declaration, points, isJoker, value };
