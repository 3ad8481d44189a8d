'use strict';

// The game history: one log path per game, each with its reply's array key and entry shape,
// and seeded entries for every account. A test can set a path's reply for an account: its
// entries as given and its code.
const { onReset } = require('../state');

// Entry shapes: the second column, the player's amount and the commission under their keys.
const SHAPES = Object.freeze({
  bet: ['amount', 'user_amount', 'comission_amount'],
  point: ['game_id', 'user_amount', 'comission_amount'],
  pool: ['game_id', 'user_amount', 'commission_amount'],
  teen: ['invest', 'winning_amount', 'admin_commission'],
});

// path -> [array key, shape, seed base]
const LOGS = Object.freeze({
  '/User/rummy_gamelog_history': ['RummyGameLog', 'point', 5010],
  '/User/wallet_history_rummy_pool': ['GameLog', 'pool', 710],
  '/User/wallet_history_rummy_deal': ['GameLog', 'pool', 820],
  '/User/teenpatti_gamelog_history': ['TeenPattiGameLog', 'teen', 10],
  '/User/poker_gamelog_history': ['Pokerlog', 'bet', 20],
  '/User/wallet_history': ['GameLog', 'bet', 30],
  '/User/wallet_history_andar_bahar_plus': ['GameLog', 'bet', 40],
  '/User/wallet_history_car_roulette': ['GameLog', 'bet', 50],
  '/User/wallet_history_dragon': ['GameLog', 'bet', 60],
  '/User/wallet_history_seven_up': ['GameLog', 'bet', 70],
  '/User/wallet_history_head_tail': ['GameLog', 'bet', 80],
  '/User/wallet_history_roulette': ['GameLog', 'bet', 90],
  '/User/wallet_history_animal_roulette': ['GameLog', 'bet', 100],
  '/User/wallet_history_baccarat': ['GameLog', 'bet', 110],
  '/User/wallet_history_red_black': ['GameLog', 'bet', 120],
  '/User/wallet_history_jackpot': ['GameLog', 'bet', 130],
  '/User/jhandiMunda_gamelog_history': ['JhandiMundalog', 'bet', 140],
  '/User/wallet_history_color_prediction': ['GameLog', 'bet', 150],
  '/User/aviator_myHistory': ['game_data', 'bet', 160],
});

let given;
onReset(() => {
  given = new Map(); // `${path}|${user id}` -> { entries, code }
});

// Three plays a game, newest first: a stake or id, what the player won or lost, the commission.
function seeded(path) {
  const [, shape, base] = LOGS[path];
  const [second, amount, commission] = SHAPES[shape];
  return [0, 1, 2].map((i) => {
    const stake = 20 + (Math.floor(base / 10) % 9) * 10 + i * 5;
    const won = i !== 1;
    return {
      [second]: String(shape === 'point' || shape === 'pool' ? base + 2 - i : stake),
      [amount]: String(won ? stake * 2 - Math.round(stake / 10) : -stake),
      [commission]: String(won ? Math.round(stake / 10) : 0),
      added_date: `2024-0${3 - i}-1${i} ${String(9 + i * 5).padStart(2, '0')}:${i}5:00`,
    };
  });
}

function keyOf(path, userId) {
  return `${path.toLowerCase()}|${userId}`;
}

function reply(path, userId) {
  const [key] = LOGS[path];
  const set = given.get(keyOf(path, userId));
  if (set) return { message: set.code === 200 ? 'Success' : 'No data found', [key]: set.entries, code: set.code };
  return { message: 'Success', [key]: seeded(path), code: 200 };
}

function setReply(path, userId, entries, code) {
  const wanted = String(path).replace(/^\/api(?=\/)/i, '').toLowerCase();
  const known = Object.keys(LOGS).find((p) => p.toLowerCase() === wanted);
  if (!known) return false;
  if (entries === null) given.delete(keyOf(known, userId));
  else given.set(keyOf(known, userId), { entries, code });
  return true;
}

module.exports = { LOGS, reply, setReply };
