'use strict';

// The pictures the service serves: made at start-up, one colour per file name.
const crypto = require('node:crypto');
const { gradientPng } = require('./png');

const SIZE = 64;
const COLOURS = {
  'avatar1.png': [220, 60, 60],
  'avatar2.png': [60, 160, 220],
  'welcome.png': [240, 200, 40],
  'banner1.png': [60, 200, 90],
  'banner2.png': [170, 80, 210],
  'banner3.png': [240, 130, 40],
};

const FOLDERS = ['/data/post', '/uploads/images', '/uploads/banner'];

const pictures = new Map(
  Object.entries(COLOURS).map(([name, colour]) => [name, gradientPng(SIZE, SIZE, colour)]),
);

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
function storeUpload(image, prefix = 'up') {
  const name = `${prefix}-${crypto.randomBytes(12).toString('hex')}${image.ext}`;
  uploads.set(name, { bytes: image.bytes, type: image.type });
  while (uploads.size > MAX_UPLOADS) uploads.delete(uploads.keys().next().value);
  return name;
}

// The picture for a file name, or null for an unknown or unsafe name.
function picture(name) {
  if (!isPlainFileName(name)) return null;
  return pictures.get(name) ?? uploads.get(name)?.bytes ?? null;
}

function pictureType(name) {
  return uploads.get(name)?.type ?? 'image/png';
}

module.exports = {
  FOLDERS, COLOURS, SIZE, MAX_UPLOAD_BYTES, picture, pictureType, isPlainFileName, decodeImage, storeUpload,
};
