'use strict';

// Passwords are kept as scrypt hashes in the record field `password_hash`
// ("scrypt$<salt hex>$<hash hex>"); the plain text is never stored.
const crypto = require('node:crypto');

const KEY_LENGTH = 32;

function hash(password, salt) {
  return crypto.scryptSync(String(password), salt, KEY_LENGTH);
}

function setPassword(user, password) {
  const salt = crypto.randomBytes(16);
  user.password_hash = `scrypt$${salt.toString('hex')}$${hash(password, salt).toString('hex')}`;
  delete user.password;
}

function verifyPassword(user, password) {
  if (!user || typeof password !== 'string') return false;
  // A record seeded with a plain password is moved to a hash on first use.
  if (!user.password_hash && typeof user.password === 'string' && user.password !== '') {
    setPassword(user, user.password);
  }
  const parts = String(user.password_hash ?? '').split('$');
  if (parts.length !== 3 || parts[0] !== 'scrypt') return false;
  const expected = Buffer.from(parts[2], 'hex');
  const actual = hash(password, Buffer.from(parts[1], 'hex'));
  return expected.length === actual.length && crypto.timingSafeEqual(expected, actual);
}

module.exports = { setPassword, verifyPassword };
