'use strict';

// Passwords are kept as salted scrypt hashes in the account record's
// `password_hash` ("scrypt$<salt hex>$<hash hex>"); the clear text is never stored.
const crypto = require('node:crypto');

const KEY_LENGTH = 32;
// Cheap enough for a development server answering tests; still a real scrypt.
const OPTIONS = { N: 1024, r: 8, p: 1 };

function hash(pw, salt) {
  return crypto.scryptSync(String(pw), salt, KEY_LENGTH, OPTIONS);
}

// Stores the hash of pw in the record (and drops any clear-text `password`).
function setPassword(user, pw) {
  const salt = crypto.randomBytes(16);
  user.password_hash = `scrypt$${salt.toString('hex')}$${hash(pw, salt).toString('hex')}`;
  delete user.password;
  return user;
}

// True when pw is the record's password; false for a record without one.
function verifyPassword(user, pw) {
  if (!user || typeof user.password_hash !== 'string' || pw === undefined || pw === null) return false;
  const [kind, saltHex, hashHex] = user.password_hash.split('$');
  if (kind !== 'scrypt' || !saltHex || !hashHex) return false;
  const expected = Buffer.from(hashHex, 'hex');
  const actual = hash(pw, Buffer.from(saltHex, 'hex'));
  return expected.length === actual.length && crypto.timingSafeEqual(expected, actual);
}

module.exports = { setPassword, verifyPassword };
