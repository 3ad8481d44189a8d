'use strict';

// Account endpoints: the profile refresh, the server settings and the
// diagnostics report upload.
const express = require('express');
const { state, keepRecent } = require('./state');
const { replyJson, ANOTHER_DEVICE } = require('./behave');
const { tokenOf } = require('./api');
const { signedIn, signedInOnly } = require('./session');
const { homeRoutes } = require('./routes-home');
const { profileRoutes, bankRows, kycRows } = require('./routes-profile');

// The user row as the client's records declare it, in declared order.
const USER_DATUM_FIELDS = [
  'id', 'name', 'user_type', 'bank_detail', 'adhar_card', 'upi', 'password', 'mobile', 'email',
  'source', 'gender', 'profile_pic', 'referral_code', 'referred_by', 'wallet', 'unutilized_wallet',
  'winning_wallet', 'bonus_wallet', 'spin_remaining', 'fcm', 'table_id', 'poker_table_id',
  'head_tail_room_id', 'rummy_table_id', 'ander_bahar_room_id', 'dragon_tiger_room_id',
  'jackpot_room_id', 'seven_up_room_id', 'rummy_pool_table_id', 'rummy_deal_table_id',
  'color_prediction_room_id', 'color_prediction_1_min_room_id', 'color_prediction_3_min_room_id',
  'car_roulette_room_id', 'animal_roulette_room_id', 'ludo_table_id', 'red_black_id', 'baccarat_id',
  'jhandi_munda_id', 'roulette_id', 'rummy_tournament_table_id', 'target_room_id',
  'ander_bahar_plus_room_id', 'golden_wheel_room_id', 'golden_wheel_star', 'game_played', 'token',
  'status', 'premium', 'app_version', 'user_category_id', 'unique_token', 'added_date',
  'updated_date', 'isDeleted', 'user_category',
];

const ROW_DEFAULTS = {
  user_type: '0', source: 'app', spin_remaining: '0', game_played: '0', status: '1',
  premium: '0', user_category_id: '0', isDeleted: '0',
  added_date: '2024-01-01 10:00:00', updated_date: '2024-01-01 10:00:00',
};

const AVATARS = ['avatar1.png', 'avatar2.png'];
const WELCOME_IMAGE = 'welcome.png';

function userRow(u) {
  const row = {};
  for (const field of USER_DATUM_FIELDS) {
    // The password never leaves the service.
    row[field] = field === 'password' ? '' : u[field] ?? ROW_DEFAULTS[field] ?? '';
  }
  return row;
}

function hostOf(req) {
  return `http://${req.get('host') ?? '127.0.0.1'}`;
}

// The smallest withdrawal, as the withdrawal endpoints check it.
const minRedeem = () => String(require('./wallet/withdraw').state().minimum);

function profileSetting(req) {
  return {
    imb_gateway: '1',
    min_redeem: minRedeem(),
    referral_amount: '10',
    contact_us: 'Write to support@example.com, we answer within a day.',
    terms: 'Play fair. One account per player. Winnings are paid to verified accounts only.',
    privacy_policy: 'We keep your mobile number and game history to run your account, nothing more.',
    help_support: 'Stuck at a table? Leave it and join again; your seat is kept for a minute.',
    refund_policy: 'Deposits are refunded within seven days when no game was played with them.',
    about_us: 'A friendly card room: Rummy in all its forms, and Teen Patti.',
    app_version: '1',
    share_text: 'Play rummy with me',
    dollar: '83',
    referral_link: `${hostOf(req)}/ref`,
    referral_id: '1',
  };
}

function banners() {
  return ['banner1.png', 'banner2.png', 'banner3.png'].map((banner, i) => ({
    id: String(i + 1),
    banner,
    createdDate: '2024-01-01 10:00:00',
    updatedDate: '2024-01-01 10:00:00',
    isDeleted: '0',
  }));
}

function profile(req, res) {
  const { fcm, app_version: appVersion, id, token } = req.fields;
  const u = signedIn(id, token);
  if (!u) {
    // The client reads its policy texts even from this reply.
    return replyJson(req, res, { code: 411, message: ANOTHER_DEVICE, setting: profileSetting(req) });
  }
  if (fcm !== undefined) u.fcm = fcm;
  if (appVersion !== undefined) u.app_version = appVersion;
  replyJson(req, res, {
    message: 'Success',
    user_data: [userRow(u)],
    user_kyc: kycRows(u),
    user_bank_details: bankRows(u),
    avatar: AVATARS,
    setting: profileSetting(req),
    notification_image: WELCOME_IMAGE,
    app_banner: [],
    code: 200,
  });
}

function setting(req, res) {
  const { share_text: shareText, referral_link: referralLink } = profileSetting(req);
  replyJson(req, res, {
    message: 'Success',
    notification_image: WELCOME_IMAGE,
    app_banner: banners(),
    avatar: AVATARS,
    setting: {
      id: '1',
      min_redeem: minRedeem(),
      referral_amount: '10',
      app_version: '1',
      share_text: shareText,
      referral_link: referralLink,
      symbol: '₹',
      app_message: 'Welcome to the tables',
      bonus: '1',
      isDeleted: '0',
      ...require('./wallet/routes').gatewaySetting(),
    },
    code: 200,
  });
}

// Every report is kept (the most recent few hundred) so tests can see what was sent;
// one without a valid token is kept as a note that it arrived, with at most the
// first few KB of its body (truncated: true when there was more).
function report(req, res) {
  const { tokenValid } = tokenOf(req);
  keepRecent(state.reports, {
    tokenValid,
    contentType: req.get('Content-Type') ?? '',
    body: req.parsedBody, // the parsed JSON, null when the body is not JSON (or was cut)
    raw: req.rawText ?? '',
    truncated: req.bodyTruncated === true,
  });
  if (!tokenValid) return replyJson(req, res, { code: 401, message: 'Invalid API token' });
  replyJson(req, res, { code: 200, message: 'ok' });
}

// Mounted behind the token check; the report endpoint stands in front of it.
function userRoutes() {
  const router = express.Router();
  router.post('/User/profile', profile);
  router.post('/user/setting', signedInOnly(setting));
  router.use(homeRoutes());
  router.use(require('./routes-account').accountRoutes());
  router.use(require('./rummy/point').pointRoutes());
  router.use(require('./rummy/pool').poolRoutes());
  router.use(require('./rummy/tournament').tournamentRoutes());
  router.use(require('./rummy/deal').dealRoutes());
  router.use(profileRoutes());
  router.use(require('./teenpatti/routes').teenPattiRoutes());
  router.use(require('./wallet/routes').walletRoutes());
  router.use(require('./wallet/history-routes').historyRoutes());
  return router;
}

module.exports = { userRoutes, report, userRow };
