'use strict';

// The gateway's pages, as a phone's web view or a desktop browser shows them.
const { shownAmount } = require('./deposits');

/**
 * One pass over the text, so the & of a replacement is never escaped again: `a&b<c` becomes
 * `a&amp;b&lt;c`. Both quote characters are covered as well, so a result can stand inside a quoted
 * attribute.
 */
const escape = (text) => String(text).replace(/[&<>"']/g, (c) => ({
  '&': '&amp;', '<': '&lt;', '>': '&gt;', '"': '&quot;', "'": '&#39;',
}[c]));

const STYLE = `
body{margin:0;font-family:sans-serif;background:#f4f5f8;color:#1b1b1b}
main{max-width:420px;margin:40px auto;background:#fff;border-radius:16px;padding:28px;box-shadow:0 4px 18px #0002}
h1{font-size:22px;margin:0 0 8px}p{color:#555}.amount{font-size:40px;font-weight:bold;margin:18px 0}
button,a.upi{display:block;width:100%;box-sizing:border-box;font-size:18px;padding:14px;margin-top:12px;border-radius:10px;border:0;text-align:center;text-decoration:none}
.pay{background:#1a7f3c;color:#fff}.cancel{background:#e4e6eb;color:#1b1b1b}a.upi{background:#2453a6;color:#fff}`;

/**
 * Only the title is escaped here; `body` goes in as raw HTML, so callers must escape each value
 * they put into it.
 */
function frame(title, body) {
  return `<!doctype html><html><head><meta charset="utf-8"><meta name="viewport" content="width=device-width,initial-scale=1">`
    + `<title>${escape(title)}</title><style>${STYLE}</style></head><body><main>${body}</main></body></html>`;
}

// The payment page of an order: the amount, "Pay", "Cancel" and a link for a UPI app.
function gatewayPage(order, upi) {
  // Escaped once, then used both as text and inside the two form actions.
  const id = escape(order.id);
  return frame('Payment', `<h1>Card Club payment</h1><p>Order ${id}</p>`
    + `<div class="amount">&#8377; ${escape(shownAmount(order.amount))}</div>`
    + `<form method="post" action="/gateway/imbgateway/pay/${id}"><button class="pay" type="submit">Pay</button></form>`
    + `<a class="upi" href="${escape(upi)}">Pay with a UPI app</a>`
    + `<form method="post" action="/gateway/imbgateway/cancel/${id}"><button class="cancel" type="submit">Cancel</button></form>`);
}

/**
 * Takes plain text for both arguments: markup passed here would show up as characters. The title
 * is used twice, as the heading and as the document title.
 */
function outcomePage(title, text) {
  return frame(title, `<h1>${escape(title)}</h1><p>${escape(text)}</p>`);
}

module.exports = { gatewayPage, outcomePage };
