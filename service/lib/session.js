'use strict';

// The session check of the signed-in endpoints: a request is the player's while it
// carries the token of the account's current session.
const { user } = require('./state');
const { replyJson, ANOTHER_DEVICE } = require('./behave');

// The account of that id when the token is its session's, else null.
function signedIn(id, token) {
  const u = user(id ?? '');
  return u && typeof token === 'string' && u.token === token ? u : null;
}

// A handler of a form carrying user_id and token, called with the account as third
// argument; without a session the reply is 411.
function signedInOnly(handler) {
  return (req, res) => {
    const { user_id: id, token } = req.fields ?? {};
    const u = signedIn(id, token);
    if (!u) return replyJson(req, res, { code: 411, message: ANOTHER_DEVICE });
    handler(req, res, u);
  };
}

module.exports = { signedIn, signedInOnly };
