'use strict';

// POST /__test/rummy/classify runs the service's rummy rules, so that tests can hold them to the client's.
//   {"cards": [...], "wild"?, "variant"?}  -> {kind, points, label}
//   {"groups": [[...], ...], "wild"?, "variant"?} -> the hand's counters, {declaration: {valid, reason}}, {handPoints}
// "wild": the wild card's code or a rank text; "variant": "point" (the default), "pool", "deal", "tournament".
const rules = require('./rules');

const isCodes = (a) => Array.isArray(a) && a.every((c) => typeof c === 'string');

function rulesTestRoutes(router) {
  router.post('/rummy/classify', (req, res) => {
    const { cards, groups, wild = '', variant = 'point' } = req.body ?? {};
    if (typeof wild !== 'string') return res.status(400).json({ message: 'wild must be a string' });
    if (!Object.hasOwn(rules.ACE_THRESHOLDS, variant)) return res.status(400).json({ message: 'unknown variant' });
    const options = { wildRank: wild, aceThreshold: rules.ACE_THRESHOLDS[variant] };
    if (isCodes(cards)) return res.json(rules.classifyGroup(cards, options));
    if (Array.isArray(groups) && groups.every(isCodes)) {
      const { groups: _results, ...counters } = rules.evaluateHand(groups, options);
      return res.json({
        ...counters,
        declaration: rules.checkDeclaration(groups, wild),
        handPoints: rules.handPoints(groups, wild),
      });
    }
    return res.status(400).json({ message: 'expected "cards" (an array of codes) or "groups" (an array of such arrays)' });
  });
}

module.exports = { rulesTestRoutes };
