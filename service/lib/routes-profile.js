'use strict';

// Profile editing: name, e-mail and picture, the password, bank details, KYC documents,
// support tickets and referral earnings. Uploaded pictures arrive as Base64 text and are kept
// under names the service makes up, served back from /data/post/<file>.
const express = require('express');
const { replyJson } = require('./behave');
const { signedInOnly } = require('./session');
const { verifyPassword, setPassword } = require('./passwords');
const { decodeImage, storeUpload, MAX_UPLOAD_BYTES } = require('./images');
const { seedTickets, seedReferrals } = require('./seed-profile');

const MAX_NAME = 50;
const MAX_DESCRIPTION = 500;
const MIN_PASSWORD = 6;
const EMAIL = /^[^\s@]+@[^\s@]+\.[^\s@]+$/;
/**
 * Checks the digit count only; spaces or dashes between the groups are refused.
 */
const AADHAAR = /^\d{12}$/;
const PAN = /^[A-Z]{5}[0-9]{4}[A-Z]$/;
const ACCOUNT_NO = /^\d{9,18}$/;
/**
 * Four capitals, a literal zero, then six capitals or digits, as in ABCD0123456. Lower case gets
 * through only because updateBankDetails upper-cases the code first; PAN input has no such step,
 * so abcde1234f is refused.
 */
const IFSC = /^[A-Z]{4}0[A-Z0-9]{6}$/;
const CATEGORIES = new Set(['1', '2', '3']);
const IMAGE_RULE = `must be a PNG or JPEG picture of at most ${MAX_UPLOAD_BYTES / (1024 * 1024)} MB`;

/**
 * Anything but a string becomes empty text, so a JSON number such as 5 counts as a missing field
 * and is not converted to '5'.
 */
const text = (value) => (typeof value === 'string' ? value : '');

function now() {
  // The parts are read in the process's local time zone. getMonth counts from 0, hence the added
  // 1.
  const d = new Date();
  const two = (n) => String(n).padStart(2, '0');
  return `${d.getFullYear()}-${two(d.getMonth() + 1)}-${two(d.getDate())} ` +
    `${two(d.getHours())}:${two(d.getMinutes())}:${two(d.getSeconds())}`;
}

const refuse = (req, res, message) => replyJson(req, res, { code: 406, message });

// Decodes and keeps an uploaded picture; the stored file name, or null after answering 406.
function upload(req, res, base64, what) {
  // A null result means the refusal has already been sent, so the caller must return at once
  // without replying again. An absent picture and an unusable one get different messages.
  const image = decodeImage(base64);
  if (image.error === 'missing') {
    refuse(req, res, `Please upload the ${what}`);
    return null;
  }
  if (image.error) {
    refuse(req, res, `The ${what} ${IMAGE_RULE}`);
    return null;
  }
  return storeUpload(image);
}

function updateProfile(req, res, u) {
  const name = text(req.fields.name).trim();
  const email = text(req.fields.email).trim();
  if (name === '') return refuse(req, res, 'Please enter your name');
  if (name.length > MAX_NAME) return refuse(req, res, `The name can have at most ${MAX_NAME} characters`);
  if (!EMAIL.test(email)) return refuse(req, res, 'Please enter a valid email address');
  // The picture is optional: an empty or non-string field keeps the current one. The record is
  // changed only after an uploaded picture was accepted, so a refusal leaves the old name and
  // email in place too.
  let picture = null;
  if (text(req.fields.profile_pic) !== '') {
    picture = upload(req, res, req.fields.profile_pic, 'profile picture');
    if (!picture) return;
  }
  u.name = name;
  u.email = email;
  if (picture) u.profile_pic = picture;
  replyJson(req, res, { code: 200, message: 'Profile Updated Successfully' });
}

function changePassword(req, res, u) {
  const oldPassword = text(req.fields.old_password);
  const newPassword = text(req.fields.new_password);
  // An account without a stored hash ends here as well, because verifyPassword returns false for
  // it. Passwords are not trimmed, so spaces at either end count.
  if (!verifyPassword(u, oldPassword)) return refuse(req, res, 'Old password is incorrect');
  if (newPassword.length < MIN_PASSWORD) {
    return refuse(req, res, `The new password needs at least ${MIN_PASSWORD} characters`);
  }
  // Replaces the hash only; the token stays as it is, unlike in the reset by code, which starts a
  // new session.
  setPassword(u, newPassword);
  replyJson(req, res, { code: 200, message: 'Password changed successfully' });
}

function updateBankDetails(req, res, u) {
  const f = req.fields;
  const bank = {
    ifsc_code: text(f.ifsc_code).trim().toUpperCase(),
    acc_holder_name: text(f.acc_holder_name).trim(),
    bank_name: text(f.bank_name).trim(),
    acc_no: text(f.acc_no).trim(),
  };
  if (!bank.ifsc_code || !bank.acc_holder_name || !bank.bank_name || !bank.acc_no) {
    return refuse(req, res, 'Please fill all bank details');
  }
  if (!ACCOUNT_NO.test(bank.acc_no)) return refuse(req, res, 'The account number must have 9 to 18 digits');
  if (!IFSC.test(bank.ifsc_code)) return refuse(req, res, 'Please enter a valid IFSC code');
  // The picture comes last so that nothing is stored for a form whose text fields are refused.
  const passbook = upload(req, res, f.passbook_img, 'passbook picture');
  if (!passbook) return;
  // Replaces the whole entry but carries over the first added_date, so a later save moves only
  // updated_date.
  u.bank = { ...bank, passbook_img: passbook, added_date: u.bank?.added_date ?? now(), updated_date: now() };
  replyJson(req, res, { code: 200, message: 'Bank details updated successfully' });
}

function updateKyc(req, res, u) {
  const aadhar = text(req.fields.aadhar_no);
  const pan = text(req.fields.pan_no);
  if (!AADHAAR.test(aadhar)) return refuse(req, res, 'The Aadhaar number must have exactly 12 digits');
  if (!PAN.test(pan)) return refuse(req, res, 'The PAN number must look like ABCDE1234F');
  const aadharImg = upload(req, res, req.fields.aadhar_img, 'Aadhaar picture');
  if (!aadharImg) return;
  const panImg = upload(req, res, req.fields.pan_img, 'PAN picture');
  if (!panImg) return;
  // Reached only when both pictures were accepted, so a refused PAN picture leaves the earlier KYC
  // entry untouched.
  u.kyc = {
    aadhar_no: aadhar, pan_no: pan, aadhar_img: aadharImg, pan_img: panImg,
    added_date: u.kyc?.added_date ?? now(), updated_date: now(),
  };
  replyJson(req, res, { code: 200, message: 'KYC details submitted successfully' });
}

function ticketsOf(u) {
  // Seeded on first use and kept on the record, so getTickets and createTicket work on the same
  // array and new tickets show up in the next listing.
  if (!Array.isArray(u.tickets)) u.tickets = seedTickets(u.id);
  return u.tickets;
}

function getTickets(req, res, u) {
  replyJson(req, res, { code: 200, message: 'Success', tickets: ticketsOf(u) });
}

function createTicket(req, res, u) {
  const description = text(req.fields.description).trim();
  const category = text(req.fields.category);
  if (description === '') return refuse(req, res, 'Please Enter Description and Screenshot');
  if (description.length > MAX_DESCRIPTION) {
    return refuse(req, res, `The description can have at most ${MAX_DESCRIPTION} characters`);
  }
  // The set holds strings, so '2' passes while a numeric 2 has already become empty text and is
  // refused.
  if (!CATEGORIES.has(category)) return refuse(req, res, 'Invalid Category');
  const img = upload(req, res, req.fields.img, 'screenshot');
  if (!img) return;
  const tickets = ticketsOf(u);
  // One above the highest id, not the list length: ids '3' and '7' give '8'. A non-numeric id
  // counts as 0, and an empty list gives '1'.
  const id = String(tickets.reduce((max, t) => Math.max(max, Number(t.id) || 0), 0) + 1);
  tickets.push({ id, description, status: '0', category, added_date: now(), img });
  replyJson(req, res, { code: 200, message: 'Ticket created successfully' });
}

function referLevel(req, res, u) {
  if (!Array.isArray(u.referrals)) u.referrals = seedReferrals(u.id);
  const level = text(req.fields.level);
  // An empty level or '0' selects every row. Otherwise the comparison is strict, so only rows
  // whose level is the same string match, and an unknown level gives an empty list.
  const rows = level === '' || level === '0' ? u.referrals : u.referrals.filter((r) => r.level === level);
  replyJson(req, res, { code: 200, message: 'Success', refferearnlog: rows });
}

// The bank and KYC entries of the profile reply: one row when the account has saved them.
function bankRows(u) {
  // With nothing saved the reply carries an empty list, not null. An account holds at most one
  // entry, which is why the row id can be fixed at '1'.
  if (!u.bank) return [];
  return [{
    id: '1', user_id: u.id, bank_name: u.bank.bank_name, ifsc_code: u.bank.ifsc_code,
    acc_holder_name: u.bank.acc_holder_name, acc_no: u.bank.acc_no, passbook_img: u.bank.passbook_img,
    crypto_address: '', crypto_wallet_type: '', crypto_qr: '',
    added_date: u.bank.added_date, updated_date: u.bank.updated_date, isDeleted: '0',
  }];
}

function kycRows(u) {
  if (!u.kyc) return [];
  // The status is fixed at '0' and the reason is empty, whatever the record holds; only the
  // numbers, pictures and dates come from updateKyc.
  return [{
    id: '1', user_id: u.id, pan_no: u.kyc.pan_no, pan_img: u.kyc.pan_img,
    aadhar_no: u.kyc.aadhar_no, aadhar_img: u.kyc.aadhar_img, status: '0', reason: '',
    added_date: u.kyc.added_date, updated_date: u.kyc.updated_date, isDeleted: '0',
  }];
}

function profileRoutes() {
  const router = express.Router();
  // Each handler takes the account as its third argument, so it has to be wrapped in signedInOnly
  // and cannot be mounted directly.
  router.post('/user/update_profile', signedInOnly(updateProfile));
  router.post('/user/change_password', signedInOnly(changePassword));
  router.post('/user/update_bank_details', signedInOnly(updateBankDetails));
  router.post('/user/update_kyc', signedInOnly(updateKyc));
  router.post('/User/getTickets', signedInOnly(getTickets));
  router.post('/User/createTicket', signedInOnly(createTicket));
  router.post('/User/reffer_level', signedInOnly(referLevel));
  return router;
}

module.exports = { profileRoutes, bankRows, kycRows };
