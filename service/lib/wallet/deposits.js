'use strict';

// Money in: the plans on offer, the gateway switch and its orders, manual payments proven by
// a UTR and a screenshot, and the purchase history built from both. Credits go on the ledger.
const crypto = require('node:crypto');
const { onReset, user } = require('../state');
const { decodeImage } = require('../images');
const store = require('../store');
const ledger = require('./ledger');
const { paiseOfTyped } = require('./amounts');

const DEFAULT_PLANS = Object.freeze([
  { id: '1', coin: '120', price: '100' },
  { id: '2', coin: '240', price: '200' },
  { id: '3', coin: '575', price: '500' },
  { id: '4', coin: '1000', price: '1000' },
  { id: '5', coin: '2400', price: '2000' },
  { id: '6', coin: '6000', price: '5000' },
]);

const PAYEE = Object.freeze({ vpa: 'cardclub@upi', name: 'Card Club' });
const MAX_AMOUNT = 2 ** 31 - 1;

let wallet;
onReset(() => {
  wallet = {
    plans: DEFAULT_PLANS.map((p) => ({ ...p })),
    // The imb_gateway switch of the settings reply: a text, or undefined to leave it out.
    imbGateway: '1',
    // How the order endpoint answers: { mode: 'normal' | 'refuse' | 'intent' | 'address', message, payment_url, intentData }.
    orderMode: { mode: 'normal' },
    orders: new Map(), // order id -> order
    manual: [], // manual payment requests, oldest first
    history: new Map(), // user id -> entries a test set in place of the real history
  };
});

// Kept by the store: the orders, the manual requests (their screenshots as pictures of their own) and the
// settings a test made (plans, gateway switch and mode, purchase histories).
const screenshotName = (m) => `manual-${m.id}`;
store.collection('orders', {
  entries: () => wallet.orders,
  load: (pairs) => {
    wallet.orders = new Map(pairs);
  },
});
store.collection('manual_payments', {
  entries: () => wallet.manual.map((m) => {
    const { image, ...rest } = m;
    return [m.id, rest];
  }),
  load: (pairs) => {
    wallet.manual = pairs.map(([, m]) => ({ ...m, image: store.blob(screenshotName(m)) ?? Buffer.alloc(0) }))
      .sort((a, b) => Number(a.id) - Number(b.id));
  },
});
store.collection('wallet_settings', {
  entries: () => [['deposits', { plans: wallet.plans, imbGateway: wallet.imbGateway ?? null, orderMode: wallet.orderMode, history: [...wallet.history] }]],
  load: (pairs) => {
    for (const [, s] of pairs) {
      Object.assign(wallet, { plans: s.plans, imbGateway: s.imbGateway ?? undefined, orderMode: s.orderMode, history: new Map(s.history) });
    }
  },
});

// A whole amount as the plans state it: digits only, 1 to the 32-bit limit; else null.
function wholeAmount(text) {
  if (typeof text !== 'string' || !/^\d{1,10}$/.test(text)) return null;
  const n = Number(text);
  return n >= 1 && n <= MAX_AMOUNT ? n : null;
}

// An amount to pay as the forms send it: above 0, at most two decimals, to the 32-bit limit; rupees, or null.
function depositAmount(text) {
  const paise = typeof text === 'string' ? paiseOfTyped(text) : null;
  return paise !== null && paise > 0 && paise <= MAX_AMOUNT * 100 ? paise / 100 : null;
}

// An amount as the history and the payment page show it: "250", "25.50".
const shownAmount = (rupees) => (Number.isInteger(rupees) ? String(rupees) : rupees.toFixed(2));

// What an order of this amount credits: the coin of the plan at that price, else the amount.
function coinFor(amount) {
  const plan = wallet.plans.find((p) => String(p.price) === String(amount) && wholeAmount(String(p.coin)) !== null);
  return plan ? Number(plan.coin) : amount;
}

// A payment of `price` rupees for `coin`: the coin up to the price is cash paid in, the rest of it bonus.
// Both are counted in whole paise first (10.13 rupees are 1013 paise, not 1013.0000000000001).
function credit(u, price, coin, meta) {
  const pricePaise = Math.round(price * 100);
  const coinPaise = Math.round(coin * 100);
  const cash = Math.min(pricePaise, coinPaise);
  return ledger.deposit(u, cash, coinPaise - cash, { kind: 'deposit', ...meta });
}

function upiLink(order) {
  const q = new URLSearchParams({
    pa: PAYEE.vpa, pn: PAYEE.name, am: order.amount.toFixed(2), cu: 'INR', tr: order.id,
  });
  return `upi://pay?${q.toString().replace(/\+/g, '%20')}`;
}

function intentLink(order) {
  const upi = upiLink(order);
  return `intent://${upi.slice('upi://'.length)}#Intent;scheme=upi;package=in.example.upi;end`;
}

function createOrder(u, amount) {
  const order = {
    id: `ORD${crypto.randomBytes(8).toString('hex')}`,
    user_id: u.id,
    amount,
    coin: coinFor(amount),
    status: 'pending', // then 'paid' or 'cancelled'
    added_date: ledger.stamp(),
  };
  wallet.orders.set(order.id, order);
  return order;
}

// Credits a pending order's coin once; later calls change nothing. Returns the order.
function payOrder(order) {
  if (order.status === 'paid') return order;
  const u = user(order.user_id);
  if (!u) return order;
  ledger.together(() => {
    credit(u, order.amount, order.coin, { ref: order.id, note: 'Gateway payment' });
    order.status = 'paid';
  });
  return order;
}

function cancelOrder(order) {
  if (order.status === 'pending') order.status = 'cancelled';
  return order;
}

function lastOrderOf(userId) {
  let last = null;
  for (const o of wallet.orders.values()) if (o.user_id === String(userId)) last = o;
  return last;
}

// A manual payment request: null when recorded, else the reason it was refused.
function submitManual(u, { utr, price, ss_image: image, type }) {
  const ref = typeof utr === 'string' ? utr.trim() : '';
  if (ref === '') return 'Please enter the UTR of your payment';
  if (!/^[A-Za-z0-9]{6,30}$/.test(ref)) return 'The UTR is 6 to 30 letters and digits';
  const amount = depositAmount(price);
  if (amount === null) return 'Please enter an amount above 0 with at most two decimals';
  const picture = decodeImage(image);
  if (picture.error === 'missing') return 'Please upload the screenshot of your payment';
  if (picture.error) return 'The screenshot must be a PNG or JPEG picture';
  if (wallet.manual.some((m) => m.utr.toLowerCase() === ref.toLowerCase())) return 'This UTR has already been submitted';
  const id = String(wallet.manual.length + 1);
  store.putBlob(screenshotName({ id }), picture.type, picture.bytes);
  wallet.manual.push({
    id,
    user_id: u.id,
    utr: ref,
    price: amount,
    type: String(type ?? ''),
    status: '0',
    added_date: ledger.stamp(),
    image: picture.bytes,
    image_type: picture.type,
  });
  return null;
}

// Approves ('1', credits the price once) or rejects ('2') a pending manual request.
function decideManual(id, status) {
  const request = wallet.manual.find((m) => m.id === String(id));
  if (!request) return null;
  if (request.status !== '0') return request;
  ledger.together(() => {
    const u = status === '1' ? user(request.user_id) : null;
    if (u) credit(u, request.price, request.price, { ref: `manual-${request.id}`, note: 'Manual payment' });
    request.status = status;
  });
  return request;
}

const ORDER_STATUS = { pending: '0', paid: '1', cancelled: '2' };

// The add-cash requests of an account, newest first: gateway orders and manual payments.
function history(userId) {
  const id = String(userId);
  if (wallet.history.has(id)) return wallet.history.get(id);
  const rows = [
    ...[...wallet.orders.values()].filter((o) => o.user_id === id)
      .map((o) => ({ id: o.id, price: shownAmount(o.amount), status: ORDER_STATUS[o.status], added_date: o.added_date })),
    ...wallet.manual.filter((m) => m.user_id === id)
      .map((m) => ({ id: `M${m.id}`, price: shownAmount(m.price), status: m.status, added_date: m.added_date })),
  ];
  return rows.sort((a, b) => (a.added_date < b.added_date ? 1 : a.added_date > b.added_date ? -1 : 0));
}

// What the test control shows of a manual request: the picture as its size and digest.
function shownManual(m) {
  const { image, ...rest } = m;
  return { ...rest, image_bytes: image.length, image_sha256: crypto.createHash('sha256').update(image).digest('hex') };
}

module.exports = {
  state: () => wallet,
  PAYEE, wholeAmount, depositAmount, shownAmount, createOrder, payOrder, cancelOrder, lastOrderOf, upiLink, intentLink,
  submitManual, decideManual, history, shownManual,
};
