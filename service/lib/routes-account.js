'use strict';

// Account endpoints: login, guest login, one-time codes, registration and the
// password reset. Accounts live in state.users; the one-time codes and the
// code switch live here and are restored by every reset.
const crypto = require('node:crypto');
const express = require('express');
const { state, onReset, upsertUser } = require('./state');
const { replyJson } = require('./behave');
const { sendError } = require('./errors');
const { setPassword, verifyPassword } = require('./passwords');

const CODE_LIFETIME_MS = 10 * 60 * 1000;
const MAX_CODE_TRIES = 5;
const DEFAULT_WHATSAPP = '98765 43210';

const MSG = {
  needMobile: 'Please enter a valid 10 digit mobile number',
  wrongLogin: 'Wrong mobile number or password',
  alreadyExist: 'Mobile number already exist',
  notRegistered: 'This mobile number is not registered',
  codeSent: 'OTP sent to your mobile number',
  noCode: 'Verification is not needed',
  wrongCode: 'Invalid OTP, please try again',
  missing: 'Please fill in every field',
  registered: 'Registered successfully',
  welcomeBack: 'User already exist',
  wrongPasswordForNumber: 'This number is registered: enter its password to log in',
  passwordUpdated: 'Password updated successfully',
  guestNeedsId: 'unique_token is required',
};

const account = {
  otpRequired: true, // the switch the one-time-code replies carry as otp_required
  whatsNo: DEFAULT_WHATSAPP, // the support WhatsApp number of the reset without codes
  codes: new Map(), // otp id -> { mobile, code, purpose, expires, tries }
  lastCode: new Map(), // mobile -> { otp_id, otp } of the last code sent (tests read it)
  nextCodeId: 1,
  registerReply: null, // a test's one-shot reply to the next registration
};

onReset(() => {
  account.otpRequired = true;
  account.whatsNo = DEFAULT_WHATSAPP;
  account.codes = new Map();
  account.lastCode = new Map();
  account.nextCodeId = 1;
  account.registerReply = null;
});

const log = (line) => process.stderr.write(`[service] ${line}\n`);

const text = (v) => (typeof v === 'string' ? v : v === undefined || v === null ? '' : String(v));
const validMobile = (m) => /^\d{10}$/.test(m);
const newToken = () => crypto.randomBytes(24).toString('hex');

function userByMobile(mobile) {
  if (!mobile) return null;
  for (const u of state.users.values()) if (u.mobile === mobile) return u;
  return null;
}

// A new session: the token of any other session stops working.
function startSession(u) {
  u.token = newToken();
  return u.token;
}

function sendCode(mobile, purpose) {
  const id = account.nextCodeId++;
  const code = String(crypto.randomInt(0, 10000)).padStart(4, '0');
  account.codes.set(id, { mobile, code, purpose, expires: Date.now() + CODE_LIFETIME_MS, tries: 0 });
  account.lastCode.set(mobile, { otp_id: id, otp: code });
  // As a development server would: the code goes to the console instead of a text message.
  log(`OTP for ${mobile}: ${code}`);
  return id;
}

// True when the code matches an unused, unexpired code of that id, number and purpose; a match uses it up.
function checkCode(otpId, mobile, code, purpose) {
  const id = Number.parseInt(text(otpId), 10);
  const entry = account.codes.get(id);
  if (!entry || entry.mobile !== mobile || entry.purpose !== purpose || entry.expires < Date.now()) return false;
  if (entry.code !== text(code)) {
    entry.tries += 1;
    if (entry.tries >= MAX_CODE_TRIES) account.codes.delete(id);
    return false;
  }
  account.codes.delete(id);
  return true;
}

function login(req, res) {
  const { userRow } = require('./routes-user');
  const mobile = text(req.fields.mobile).trim();
  const u = userByMobile(mobile);
  if (!u || !verifyPassword(u, text(req.fields.password))) {
    return replyJson(req, res, { message: MSG.wrongLogin, code: 404 });
  }
  startSession(u);
  replyJson(req, res, { message: 'Success', user_data: [userRow(u)], code: 200 });
}

function guestRegister(req, res) {
  const unique = text(req.fields.unique_token).trim();
  if (!unique) return replyJson(req, res, { message: MSG.guestNeedsId, code: 406 });
  const u = upsertUser({ unique_token: unique, user_type: '1' });
  u.name = `Guest ${u.id}`;
  startSession(u);
  replyJson(req, res, { message: 'Success', user_id: u.id, token: u.token, code: 200 });
}

function codeReply(req, res, mobile, purpose) {
  if (!account.otpRequired) {
    return replyJson(req, res, { message: MSG.noCode, otp_id: 0, code: 200, otp_required: false });
  }
  const id = sendCode(mobile, purpose);
  replyJson(req, res, { message: MSG.codeSent, otp_id: id, code: 200, otp_required: true });
}

function sendOtp(req, res) {
  const mobile = text(req.fields.mobile).trim();
  if (!validMobile(mobile)) return replyJson(req, res, { message: MSG.needMobile, code: 406 });
  if (userByMobile(mobile)) return replyJson(req, res, { message: MSG.alreadyExist, code: 404 });
  codeReply(req, res, mobile, 'register');
}

function onlySendOtp(req, res) {
  const mobile = text(req.fields.mobile).trim();
  if (!validMobile(mobile)) return replyJson(req, res, { message: MSG.needMobile, code: 406 });
  codeReply(req, res, mobile, 'register');
}

function register(req, res) {
  if (account.registerReply) {
    const reply = account.registerReply;
    account.registerReply = null;
    return replyJson(req, res, reply);
  }
  const f = req.fields;
  const name = text(f.name).trim();
  const mobile = text(f.mobile).trim();
  const password = text(f.password);
  if (!validMobile(mobile)) return replyJson(req, res, { message: MSG.needMobile, code: 406 });
  if (!name || !password) return replyJson(req, res, { message: MSG.missing, code: 406 });
  const existing = userByMobile(mobile);
  if (account.otpRequired) {
    if (!checkCode(f.otp_id, mobile, f.otp, 'register')) return replyJson(req, res, { message: MSG.wrongCode, code: 406 });
  } else if (existing && !verifyPassword(existing, password)) {
    // Without a code nothing proves the number is the player's: a known number needs its password.
    return replyJson(req, res, { message: MSG.wrongPasswordForNumber, code: 406 });
  }
  if (existing) {
    const token = startSession(existing);
    return replyJson(req, res, { message: MSG.welcomeBack, user_id: existing.id, token, code: 201, user: [{ id: existing.id }] });
  }
  const referrer = [...state.users.values()].find((u) => u.referral_code && u.referral_code === text(f.referral_code).trim());
  const u = upsertUser({ name, mobile, gender: text(f.gender), referred_by: referrer ? referrer.id : '' });
  setPassword(u, password);
  startSession(u);
  replyJson(req, res, { message: MSG.registered, user_id: u.id, token: u.token, code: 200 });
}

function forgotPassword(req, res) {
  const mobile = text(req.fields.mobile).trim();
  if (!validMobile(mobile)) return replyJson(req, res, { message: MSG.needMobile, code: 406 });
  if (!userByMobile(mobile)) return replyJson(req, res, { message: MSG.notRegistered, code: 404 });
  if (!account.otpRequired) {
    return replyJson(req, res, { message: MSG.noCode, otp_id: '0', code: 200, otp_required: false, whats_no: account.whatsNo });
  }
  const id = sendCode(mobile, 'reset');
  replyJson(req, res, { message: MSG.codeSent, otp_id: String(id), code: 200, otp_required: true, whats_no: account.whatsNo });
}

function updatePassword(req, res) {
  const f = req.fields;
  const mobile = text(f.mobile).trim();
  const password = text(f.new_password);
  const u = userByMobile(mobile);
  if (!u) return replyJson(req, res, { message: MSG.notRegistered, code: 404 });
  if (!password) return replyJson(req, res, { message: MSG.missing, code: 406 });
  if (!checkCode(f.otp_id, mobile, f.otp, 'reset')) return replyJson(req, res, { message: MSG.wrongCode, code: 406 });
  setPassword(u, password);
  startSession(u); // sessions opened with the old password end
  replyJson(req, res, { message: MSG.passwordUpdated, code: 200 });
}

function accountRoutes() {
  const router = express.Router();
  router.post('/User/login', login);
  router.post('/user/guest_register', guestRegister);
  router.post('/User/send_otp', sendOtp);
  router.post('/User/only_send_otp', onlySendOtp);
  router.post('/User/register', register);
  router.post('/User/forgot_password', forgotPassword);
  router.post('/User/update_password', updatePassword);
  return router;
}

// Test control: POST /__test/otp {"required"?: bool, "whats_no"?: text} switches the codes;
// GET /__test/otp/<mobile> reads the last code sent to that number.
function accountTestRoutes(router) {
  router.post('/otp', (req, res) => {
    const { required, whats_no: whatsNo } = req.body ?? {};
    if (required !== undefined && typeof required !== 'boolean') return sendError(res, 400, 'required must be a boolean');
    if (whatsNo !== undefined && typeof whatsNo !== 'string') return sendError(res, 400, 'whats_no must be text');
    if (required !== undefined) account.otpRequired = required;
    if (whatsNo !== undefined) account.whatsNo = whatsNo;
    res.json({ required: account.otpRequired, whats_no: account.whatsNo });
  });
  // POST /__test/register_reply {...}: the next registration answers with exactly this object.
  router.post('/register_reply', (req, res) => {
    const body = req.body;
    if (!body || typeof body !== 'object' || Array.isArray(body)) return sendError(res, 400, 'expected a JSON object');
    account.registerReply = body;
    res.json({ ok: true });
  });
  router.get('/otp/:mobile', (req, res) => {
    const last = account.lastCode.get(req.params.mobile);
    if (!last) return sendError(res, 404, 'no code was sent to that number');
    res.json(last);
  });
}

module.exports = { accountRoutes, accountTestRoutes };
