'use strict';

// The pictures the service serves, drawn in code and made on first use: avatars,
// the welcome picture, the home banners and the notification pictures.
const crypto = require('node:crypto');
const fs = require('node:fs');
const os = require('node:os');
const path = require('node:path');
const { encodePng } = require('./png');
const store = require('./store');
const { Canvas } = require('./draw');

const GOLD = [255, 206, 60];
const WHITE = [255, 255, 255];

function avatar(bg, skin, shirt) {
  const c = new Canvas(128, 128);
  c.gradient([bg, bg.map((v) => v * 0.55)], 90);
  c.circle(64, 150, 58, shirt);
  c.circle(64, 52, 27, skin);
  c.circle(64, 40, 28, [40, 30, 25], 1);
  c.circle(64, 56, 24, skin);
  return c;
}

function banner(stops, title, subtitle, decorate) {
  const c = new Canvas(750, 300);
  c.gradient(stops, 20);
  c.glow(560, 150, 320, WHITE, 0.22);
  for (let i = 0; i < 14; i++) c.circle(40 + i * 53, 280 - (i % 3) * 8, 3, WHITE, 0.25);
  decorate(c);
  c.text(title, 40, 92, fit(title, 470, 9), GOLD, { outline: [90, 40, 0] });
  c.text(subtitle, 42, 168, fit(subtitle, 470, 5), WHITE);
  c.roundRect(40, 214, 210, 52, 26, [255, 255, 255], 0.95);
  c.text('PLAY NOW', 145, 240, 4, stops[stops.length - 1].map((v) => v * 0.7), { align: 'center', shadow: false });
  return c;
}

// The largest font scale (up to max) at which the text fits the width.
function fit(text, width, max) {
  return Math.max(2, Math.min(max, Math.floor(width / (text.length * 6 - 1))));
}

// Cards held in a fan, turning about a point below the middle card's centre (cx, cy).
function fan(c, cx, cy, w, cards) {
  const h = w * 1.4;
  const radius = h * 0.9;
  cards.forEach(([rank, kind], i) => {
    const angle = (i - (cards.length - 1) / 2) * 0.26;
    const x = cx + Math.sin(angle) * radius;
    const y = cy + radius - Math.cos(angle) * radius;
    c.card(x - w / 2, y - h / 2, w, h, rank, kind, angle);
  });
}

function coins(c, spots) {
  for (const [x, y, r] of spots) c.coin(x, y, r);
}

function welcomePicture() {
  const c = new Canvas(900, 540);
  c.gradient([[18, 40, 92], [60, 20, 110], [150, 30, 80]], 60);
  c.glow(450, 230, 420, [255, 210, 120], 0.35);
  for (let i = 0; i < 24; i++) c.star(30 + ((i * 137) % 840), 30 + ((i * 71) % 200), 4 + (i % 3) * 2, WHITE, 0.5);
  fan(c, 450, 260, 110, [['A', 'spade'], ['K', 'heart'], ['Q', 'club'], ['J', 'diamond'], ['10', 'heart']]);
  coins(c, [[150, 380, 55], [235, 425, 42], [110, 460, 36], [760, 390, 55], [670, 440, 40], [800, 470, 34]]);
  c.text('WELCOME', 450, 62, 11, GOLD, { align: 'center', outline: [100, 30, 0] });
  c.roundRect(170, 440, 560, 72, 36, [230, 40, 60]);
  c.text('RUMMY + TEEN PATTI', 450, 476, 5, WHITE, { align: 'center' });
  return c;
}

function notificationPicture(stops, title, decorate) {
  const c = new Canvas(640, 360);
  c.gradient(stops, 70);
  c.glow(320, 160, 300, WHITE, 0.2);
  decorate(c);
  c.roundRect(60, 280, 520, 56, 28, [0, 0, 0], 0.35);
  c.text(title, 320, 308, 5, GOLD, { align: 'center' });
  return c;
}

const DRAWINGS = {
  'avatar1.png': () => avatar([220, 70, 70], [240, 200, 160], [40, 60, 140]),
  'avatar2.png': () => avatar([60, 150, 220], [200, 150, 110], [200, 120, 30]),
  'welcome.png': welcomePicture,
  'banner1.png': () => banner([[10, 120, 90], [20, 170, 110], [10, 90, 70]], 'WELCOME BONUS', 'FREE COINS FOR 7 DAYS', (c) =>
    coins(c, [[600, 120, 62], [680, 200, 50], [560, 225, 40], [700, 80, 34]])),
  'banner2.png': () => banner([[60, 20, 120], [120, 40, 170], [40, 10, 90]], 'POOL RUMMY', 'WEEKEND TOURNAMENT', (c) =>
    fan(c, 625, 150, 80, [['A', 'heart'], ['A', 'spade'], ['A', 'diamond'], ['A', 'club']])),
  'banner3.png': () => banner([[200, 80, 10], [240, 130, 30], [180, 50, 10]], 'INVITE FRIENDS', 'EARN A BONUS FOR EACH', (c) => {
    for (const [x, y, r, col] of [[590, 140, 44, [250, 230, 200]], [680, 160, 38, [255, 245, 230]]]) {
      c.circle(x, y + r * 1.9, r * 1.3, [60, 40, 120]);
      c.circle(x, y, r * 0.7, col);
    }
    c.star(640, 60, 30, GOLD);
  }),
  'notify1.png': () => notificationPicture([[20, 100, 80], [10, 60, 50]], 'DAILY WELCOME BONUS', (c) =>
    coins(c, [[250, 140, 70], [390, 150, 60], [320, 210, 50]])),
  'notify2.png': () => notificationPicture([[70, 20, 120], [30, 10, 70]], 'WEEKEND TOURNAMENT', (c) =>
    fan(c, 320, 150, 90, [['K', 'spade'], ['K', 'heart'], ['K', 'club']])),
  'notify3.png': () => notificationPicture([[200, 90, 20], [130, 40, 10]], 'REFER AND EARN', (c) => {
    c.star(320, 140, 90, GOLD);
    c.star(320, 140, 50, [255, 240, 160]);
  }),
};

const FOLDERS = ['/data/post', '/uploads/images', '/uploads/banner'];
const cache = new Map();

// Drawing takes up to a few hundred milliseconds a picture, and every test class
// starts its own service: finished pictures are kept in a temporary folder named
// after the drawing code, so a change to the code draws them afresh.
const DISK = path.join(os.tmpdir(), `cardgame-service-pictures-${(() => {
  const hash = crypto.createHash('sha256');
  for (const file of ['draw.js', 'images.js', 'png.js']) hash.update(fs.readFileSync(path.join(__dirname, file)));
  return hash.digest('hex').slice(0, 16);
})()}`);

function draw(name) {
  const file = path.join(DISK, name);
  try {
    return fs.readFileSync(file);
  } catch {
    const c = DRAWINGS[name]();
    const png = encodePng(c.width, c.height, (x, y) => c.pixel(x, y));
    try {
      fs.mkdirSync(DISK, { recursive: true });
      const temp = `${file}.${process.pid}.tmp`;
      fs.writeFileSync(temp, png);
      fs.renameSync(temp, file);
    } catch {
      // A read-only temporary folder only costs the next start its drawing time.
    }
    return png;
  }
}

function isPlainFileName(name) {
  return typeof name === 'string' && name.length > 0 &&
    !name.includes('/') && !name.includes('\\') && !name.includes('..');
}

// Pictures the players uploaded (profile pictures, documents, ticket screenshots), under names the
// service made up. The oldest give way when too many are kept.
const MAX_UPLOAD_BYTES = 4 * 1024 * 1024;
const MAX_UPLOADS = 500;
const uploads = new Map(); // file name -> { bytes, type }

const PNG_MAGIC = Buffer.from([0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a]);
const JPEG_MAGIC = Buffer.from([0xff, 0xd8, 0xff]);
const BASE64 = /^[A-Za-z0-9+/]*={0,2}$/;

// Decodes a Base64 upload: { bytes, ext, type } for a PNG or JPEG within the size cap, else { error }.
function decodeImage(text) {
  if (typeof text !== 'string' || text.trim() === '') return { error: 'missing' };
  const clean = text.replace(/^data:image\/[a-z]+;base64,/i, '').replace(/\s+/g, '');
  if (clean.length % 4 !== 0 || !BASE64.test(clean)) return { error: 'not_base64' };
  if ((clean.length / 4) * 3 > MAX_UPLOAD_BYTES + 2) return { error: 'too_large' };
  const bytes = Buffer.from(clean, 'base64');
  if (bytes.length > MAX_UPLOAD_BYTES) return { error: 'too_large' };
  if (bytes.length >= PNG_MAGIC.length && bytes.subarray(0, PNG_MAGIC.length).equals(PNG_MAGIC)) {
    return { bytes, ext: '.png', type: 'image/png' };
  }
  if (bytes.length >= JPEG_MAGIC.length && bytes.subarray(0, JPEG_MAGIC.length).equals(JPEG_MAGIC)) {
    return { bytes, ext: '.jpg', type: 'image/jpeg' };
  }
  return { error: 'not_image' };
}

// Keeps a decoded image under a fresh name (never one the client chose) and returns that name.
function storeUpload(image) {
  const name = `up-${crypto.randomBytes(12).toString('hex')}${image.ext}`;
  store.putBlob(name, image.type, image.bytes);
  uploads.set(name, { bytes: image.bytes, type: image.type });
  while (uploads.size > MAX_UPLOADS) {
    const oldest = uploads.keys().next().value;
    store.dropBlob(oldest);
    uploads.delete(oldest);
  }
  return name;
}

// After a restart: the pictures players uploaded before it (their bytes are read from the store when asked for).
function loadUploads() {
  uploads.clear();
  for (const b of store.blobNames('up-')) uploads.set(b.name, { bytes: null, type: b.type });
}

// The picture for a file name, or null for an unknown or unsafe name.
function picture(name) {
  if (!isPlainFileName(name)) return null;
  if (Object.hasOwn(DRAWINGS, name)) {
    if (!cache.has(name)) cache.set(name, draw(name));
    return cache.get(name);
  }
  const kept = uploads.get(name);
  if (!kept) return null;
  return kept.bytes ?? store.blob(name);
}

function pictureType(name) {
  return uploads.get(name)?.type ?? 'image/png';
}

module.exports = {
  FOLDERS, MAX_UPLOAD_BYTES, picture, pictureType, isPlainFileName, decodeImage, storeUpload, loadUploads,
};
