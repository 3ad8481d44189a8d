'use strict';

// An amount as the wallet forms send it, deposits and withdrawals alike: digits with at most two decimals
// ("25", "25.5", "25.50"), nothing else. Its paise, or null.
function paiseOfTyped(text) {
  const s = String(text ?? '').trim();
  if (!/^\d{1,10}(\.\d{1,2})?$/.test(s)) return null;
  const [whole, cents = ''] = s.split('.');
  return Number(whole) * 100 + Number(cents.padEnd(2, '0'));
}

module.exports = { paiseOfTyped };
