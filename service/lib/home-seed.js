'use strict';

// Seed data of the home screen: the welcome-bonus days, the notifications and the
// winners feed. Accounts may carry their own copies (see routes-home.js).

const WELCOME_BONUS_DAYS = [10, 15, 20, 25, 30, 40, 60].map((coin, i) => ({
  id: String(i + 1),
  coin: String(coin),
  game_played: '0',
  added_date: '2024-01-01 10:00:00',
  updated_date: '2024-01-01 10:00:00',
}));

/**
 * Listed oldest first. Each image name is a key of DRAWINGS in images.js, so a renamed picture has
 * to change in both places or picture() no longer finds a drawing for it.
 */
const NOTIFICATIONS = [
  {
    msg: 'Welcome to the tables! Your welcome bonus is waiting: collect it every day for a week.',
    image: 'notify1.png',
    url: '',
    added_date: '2026-12-20 09:30:00',
  },
  {
    msg: 'Weekend Pool Rummy tournament: Rs 50,000 prize pool, seats open Saturday 8 PM.',
    image: 'notify2.png',
    url: '',
    added_date: '2026-12-24 12:00:00',
  },
  {
    msg: 'Invite a friend and both of you get a bonus when they play their first cash game.',
    image: 'notify3.png',
    url: '',
    added_date: '2026-12-26 00:15:00',
  },
];

/**
 * Ids come from the position in this list, '1' to '5', so a row inserted in the middle renumbers
 * those after it.
 */
const BOT_USERS = [
  ['Aarav', 'm', '1250', 'avatar1.png'],
  ['Diya', 'f', '980', 'avatar2.png'],
  ['Kabir', 'm', '2310', 'avatar1.png'],
  ['Meera', 'f', '640', 'avatar2.png'],
  ['Rohan', 'm', '1775', 'avatar1.png'],
].map(([name, gender, coin, avatar], i) => ({
  id: String(i + 1),
  name,
  gender,
  coin,
  avatar,
  added_date: '2024-01-01 10:00:00',
  updated_date: '2024-01-01 10:00:00',
  isDeleted: '0',
}));

// Modules are cached, so all who require these lists share the same objects: copy an entry before
// changing it.
module.exports = { WELCOME_BONUS_DAYS, NOTIFICATIONS, BOT_USERS };
