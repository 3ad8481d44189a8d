'use strict';

// The wallet's endpoints: plans, the gateway order and its page, the manual payment's QR
// picture and request, and the purchase history; plus their test controls.
const crypto = require('node:crypto');
const express = require('express');
const { replyJson, ANOTHER_DEVICE } = require('../behave');
const { apiFront, requireToken } = require('../api');
const { signedIn, signedInOnly } = require('../session');
const { user } = require('../state');
const { storeUpload } = require('../images');
const { encodePng } = require('../png');
const { sendError } = require('../errors');
const deposits = require('./deposits');
const ledger = require('./ledger');
const { gatewayPage, outcomePage } = require('./page');

function hostOf(req) {
  // Links are built from the Host header of the request, so they lead back to the address the
  // client itself used; the fixed address serves only a request without that header.
  return `http://${req.get('host') ?? '127.0.0.1'}`;
}

// ---- /api ---------------------------------------------------------------------------------

function plans(req, res) {
  replyJson(req, res, { message: 'Success', PlanDetails: deposits.state().plans, code: 200 });
}

// A picture of a QR code for the manual transfer: finder squares and a pattern drawn from a hash,
// made once and kept with the uploads (so the picture folders serve it, misbehaviour included).
let qrName = null;
/**
 * The stored name is the cache: the first call draws and stores the picture, later calls return at
 * once. It is set last, so a drawing that throws is tried again on the next call.
 */
function qrPicture() {
  if (qrName) return qrName;
  const n = 29;
  const bits = crypto.createHash('sha512').update(deposits.PAYEE.vpa).digest();
  // Answers 1 (dark) or 0 (light) for a cell that belongs to a corner square, and null for the
  // rest, which the hash fills. Each square is 7 cells wide: a dark outer ring, a light ring, then
  // a dark 3 by 3 core. Cell (0,3) is 1, (1,1) is 0 and (3,3) is 1.
  const finder = (r, c) => {
    for (const [r0, c0] of [[0, 0], [0, n - 7], [n - 7, 0]]) {
      const y = r - r0;
      const x = c - c0;
      if (x >= 0 && x < 7 && y >= 0 && y < 7) {
        return x === 0 || x === 6 || y === 0 || y === 6 || (x >= 2 && x <= 4 && y >= 2 && y <= 4) ? 1 : 0;
      }
      // A light border one cell wide keeps the pattern from touching the square; for the top left
      // one, that is row 7 and column 7.
      if (x >= -1 && x <= 7 && y >= -1 && y <= 7) return 0;
    }
    return null;
  };
  const dark = (r, c) => {
    const f = finder(r, c);
    if (f !== null) return f === 1;
    // The digest has 512 bits but the grid has 841 cells, so the index wraps around. Cell (20,20)
    // gives 600, wrapped to 88: byte 11, bit 0, counted from the lowest bit.
    const i = (r * n + c) % (bits.length * 8);
    return ((bits[i >> 3] >> (i & 7)) & 1) === 1;
  };
  const scale = 8;
  const margin = 4 * scale;
  // In pixels: 29 * 8 + 2 * 32 = 296, with a white margin of four cells on every side.
  const side = n * scale + 2 * margin;
  const png = encodePng(side, side, (x, y) => {
    // Flooring sends margin pixels outside the grid: y = 31 gives row -1, 32 gives row 0, 263
    // gives row 28 and 264 gives row 29. The range check below then paints rows -1 and 29 white,
    // without asking `dark`.
    const r = Math.floor((y - margin) / scale);
    const c = Math.floor((x - margin) / scale);
    const on = r >= 0 && r < n && c >= 0 && c < n && dark(r, c);
    return on ? [17, 17, 17] : [255, 255, 255];
  });
  qrName = storeUpload({ bytes: png, ext: '.png', type: 'image/png' });
  return qrName;
}

function getQr(req, res) {
  replyJson(req, res, {
    message: `Pay to ${deposits.PAYEE.vpa}`,
    qr_image: `${hostOf(req)}/uploads/images/${qrPicture()}`,
    code: 200,
  });
}

function addCash(req, res, u) {
  // A truthy result is the refusal's text, passed on to the player as it is; anything falsy counts
  // as accepted.
  const refused = deposits.submitManual(u, req.fields);
  if (refused) return replyJson(req, res, { message: refused, code: 406 });
  replyJson(req, res, {
    message: 'Payment request received: your wallet is credited once the payment is verified',
    code: 200,
  });
}

function purchaseHistory(req, res, u) {
  const rows = deposits.history(u.id);
  // An empty history is still a success with code 200; only the message differs.
  replyJson(req, res, { message: rows.length ? 'Success' : 'No purchases yet', purchase_history: rows, code: 200 });
}

function walletRoutes() {
  const router = express.Router();
  router.post('/plan', signedInOnly(plans));
  router.post('/Plan/get_qr', signedInOnly(getQr));
  router.post('/Plan/addcash', signedInOnly(addCash));
  router.post('/User/purchase_history', signedInOnly(purchaseHistory));
  return router;
}

// The gateway switch as the settings reply carries it: nothing when a test took it out.
function gatewaySetting() {
  // Returns an object to merge rather than a bare value, so that undefined leaves the key out
  // altogether. An empty string still sends the key.
  const value = deposits.state().imbGateway;
  return value === undefined ? {} : { imb_gateway: value };
}

// ---- /gateway -------------------------------------------------------------------------------

function order(req, res) {
  // The checks run from session to amount to gateway mode, and the order is created only after all
  // three, so a refused request leaves no order behind.
  const { user: id, session, amount: amountText } = req.fields;
  const u = signedIn(id, session);
  if (!u) return replyJson(req, res, { code: 411, message: ANOTHER_DEVICE });
  const amount = deposits.depositAmount(amountText);
  if (amount === null) return replyJson(req, res, { code: 406, message: 'Enter an amount above 0 with at most two decimals' });
  const { mode, message, payment_url: pageUrl, intentData } = deposits.state().orderMode;
  if (mode === 'refuse') return replyJson(req, res, { code: 406, message: message ?? '' });
  const o = deposits.createOrder(u, amount);
  // This is the reply of the normal mode. The modes below overwrite its two address fields, and
  // the order exists in each case.
  const reply = { message: 'Order created', order_id: o.id, payment_url: `${hostOf(req)}/gateway/imbgateway/pay/${o.id}`, intentData: '', code: 200 };
  if (mode === 'intent') Object.assign(reply, { payment_url: '', intentData: deposits.intentLink(o) });
  if (mode === 'address') {
    // Each `{order}` in the texts a test set becomes the new order's id: "x/{order}" with id 7
    // gives "x/7". A text left unset becomes an empty string.
    Object.assign(reply, { payment_url: String(pageUrl ?? '').replaceAll('{order}', o.id), intentData: String(intentData ?? '').replaceAll('{order}', o.id) });
  }
  replyJson(req, res, reply);
}

/**
 * On an unknown id this has already sent the 404 page, so a caller that gets null must return
 * without replying. The id in the path wins over the `order_id` of the query.
 */
function orderOf(req, res) {
  const o = deposits.state().orders.get(String(req.params.id ?? req.query.order_id ?? ''));
  if (!o) sendPage(res, 404, outcomePage('Unknown order', 'This payment page has expired.'));
  return o ?? null;
}

function sendPage(res, status, html) {
  // `no-store` keeps the browser from showing an old copy of a page whose order has since been
  // paid or cancelled.
  res.status(status).set({ 'Content-Type': 'text/html; charset=utf-8', 'Cache-Control': 'no-store' }).send(html);
}

function showPage(req, res) {
  const o = orderOf(req, res);
  if (o) sendPage(res, 200, gatewayPage(o, deposits.upiLink(o)));
}

// "Pay" on the page: the coin goes on the ledger once, then the success address.
function pay(req, res) {
  const o = orderOf(req, res);
  if (!o) return;
  // A cancelled order never reaches `payOrder`. The 303 makes the browser fetch the next page with
  // GET, so reloading that page does not post the payment again.
  if (o.status === 'cancelled') return res.redirect(303, `/gateway/imbgateway/failure?order_id=${o.id}&status=failed`);
  deposits.payOrder(o);
  res.redirect(303, `/gateway/imbgateway/success?order_id=${o.id}&status=success`);
}

function cancel(req, res) {
  const o = orderOf(req, res);
  if (!o) return;
  deposits.cancelOrder(o);
  res.redirect(303, `/gateway/imbgateway/failure?order_id=${o.id}&status=failed`);
}

function outcome(req, res) {
  // The page follows the order's stored status, not the `status` in the address, so the success,
  // failure and callback addresses show the same text for the same order.
  const o = deposits.state().orders.get(String(req.query.order_id ?? ''));
  const text = {
    paid: ['Payment received', 'You can close this page and return to the game.'],
    cancelled: ['Payment cancelled', 'Nothing was charged. You can close this page.'],
    pending: ['Payment pending', 'We have not received this payment yet.'],
  };
  // A status without a row in `text` would make this destructuring throw, so a new order status
  // needs a row too. An unknown order is answered with 200 here, unlike in `orderOf`.
  const [title, body] = o ? text[o.status] : ['Unknown order', 'This payment page has expired.'];
  sendPage(res, 200, outcomePage(title, body));
}

function gatewayRoutes() {
  const router = express.Router();
  // Only creating an order passes the API front and the token check; the page routes below are
  // reached by plain links and forms, which send no token header.
  router.post('/imbgateway', apiFront(), requireToken, order);
  router.get('/imbgateway/pay/:id', showPage);
  router.post('/imbgateway/pay/:id', pay);
  router.post('/imbgateway/cancel/:id', cancel);
  for (const path of ['/imbgateway/success', '/imbgateway/failure', '/imbgateway/callback']) router.get(path, outcome);
  return router;
}

// ---- test control ---------------------------------------------------------------------------

function walletTestRoutes(router) {
  // {"plans": [...]}: the plans /api/plan offers, sent as given (texts that are no whole numbers too).
  router.post('/wallet/plans', (req, res) => {
    const { plans: list } = req.body ?? {};
    if (!Array.isArray(list)) return sendError(res, 400, 'plans must be a list');
    deposits.state().plans = list;
    res.json({ ok: true });
  });

  // {"imb_gateway"?: text | null (left out of the reply), "mode"?, "message"?, "payment_url"?, "intentData"?}
  router.post('/wallet/gateway', (req, res) => {
    const body = req.body ?? {};
    const w = deposits.state();
    // A missing key leaves the switch alone, while null stores undefined, which `gatewaySetting`
    // turns into no key at all.
    if ('imb_gateway' in body) w.imbGateway = body.imb_gateway === null ? undefined : String(body.imb_gateway);
    if ('mode' in body) {
      if (!['normal', 'refuse', 'intent', 'address'].includes(body.mode)) return sendError(res, 400, 'unknown gateway mode');
      // The whole mode is replaced, so texts left out of this request are cleared, and texts sent
      // without `mode` are ignored.
      w.orderMode = { mode: body.mode, message: body.message, payment_url: body.payment_url, intentData: body.intentData };
    }
    // JSON drops undefined values, so a switch that was taken out is reported as null.
    res.json({ ok: true, imb_gateway: w.imbGateway ?? null, mode: w.orderMode.mode });
  });

  router.get('/wallet/orders', (req, res) => res.json([...deposits.state().orders.values()]));

  // {"order_id"} or {"user_id"} (that account's last order): paid as if the player paid in a payment app.
  router.post('/wallet/pay', (req, res) => {
    const { order_id: id, user_id: userId } = req.body ?? {};
    // `order_id` wins when both are sent.
    const o = id ? deposits.state().orders.get(String(id)) : deposits.lastOrderOf(userId ?? '');
    if (!o) return sendError(res, 404, 'no such order');
    res.json(deposits.payOrder(o));
  });

  router.get('/wallet/manual', (req, res) => res.json(deposits.state().manual.map(deposits.shownManual)));

  // {"status": "1" (approved: the price is credited) | "2" (rejected)}
  router.post('/wallet/manual/:id', (req, res) => {
    // Converted to text first, so the number 1 is accepted like "1".
    const status = String(req.body?.status ?? '');
    if (status !== '1' && status !== '2') return sendError(res, 400, 'status must be "1" or "2"');
    const request = deposits.decideManual(req.params.id, status);
    if (!request) return sendError(res, 404, 'no such request');
    res.json(deposits.shownManual(request));
  });

  // {"user_id", "entries": [...] | null}: the purchase history that account gets, sent as given (null: the real one).
  router.post('/wallet/history', (req, res) => {
    const { user_id: id, entries } = req.body ?? {};
    if (!user(id ?? '')) return sendError(res, 404, 'no such user');
    // null removes the override and a list, even an empty one, sets it; leaving `entries` out is
    // an error. Keys are text, so the ids 7 and "7" mean the same account.
    if (entries === null) deposits.state().history.delete(String(id));
    else if (Array.isArray(entries)) deposits.state().history.set(String(id), entries);
    else return sendError(res, 400, 'entries must be a list or null');
    res.json({ ok: true });
  });

  router.get('/wallet/ledger/:id', (req, res) => res.json(ledger.movements(req.params.id)));
}

module.exports = { walletRoutes, gatewayRoutes, walletTestRoutes, gatewaySetting };
