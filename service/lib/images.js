'use strict';

// The pictures the service serves: made at start-up, one colour per file name.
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

// The picture for a file name, or null for an unknown or unsafe name.
function picture(name) {
  return isPlainFileName(name) ? pictures.get(name) ?? null : null;
}

module.exports = { FOLDERS, COLOURS, SIZE, picture, isPlainFileName };
