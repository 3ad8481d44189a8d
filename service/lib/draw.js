'use strict';

// A tiny raster painter for the service's pictures: gradients, anti-aliased
// shapes (each pixel's coverage is sampled 4 × 4), playing-card suits, coins and
// a blocky display font. Colours are [r, g, b] with 0..255 channels.

const SUB = 4;

/**
 * Pixels are stored row by row as three floats with no alpha channel, so a new canvas is opaque
 * black. All painting except gradient() ends in blend(), which lays each call over what is already
 * there. gradient() overwrites the whole canvas, so it has to come before the shapes.
 */
class Canvas {
  constructor(width, height) {
    this.width = width;
    this.height = height;
    // Floats keep the small steps of faint blends, which rounding to whole channel values after
    // each call would lose. pixel() rounds only when the picture is read.
    this.px = new Float32Array(width * height * 3);
  }

  /**
   * Needs whole coordinates inside the canvas, since nothing is checked here: x equal to the width
   * would read the first pixel of the next row.
   */
  pixel(x, y) {
    const i = (y * this.width + x) * 3;
    return [Math.round(this.px[i]), Math.round(this.px[i + 1]), Math.round(this.px[i + 2])];
  }

  /**
   * Moves each channel the fraction `a` of the way to the new colour: 100 towards 200 at 0.25
   * gives 125. Pixels off the canvas are dropped, so shapes may hang over an edge. `a` has no
   * upper limit here, and above 1 it would overshoot the colour.
   */
  blend(x, y, [r, g, b], a) {
    if (x < 0 || y < 0 || x >= this.width || y >= this.height || a <= 0) return;
    const i = (y * this.width + x) * 3;
    this.px[i] += (r - this.px[i]) * a;
    this.px[i + 1] += (g - this.px[i + 1]) * a;
    this.px[i + 2] += (b - this.px[i + 2]) * a;
  }

  // Vertical, horizontal or diagonal gradient through the given stops.
  gradient(stops, angle = 90) {
    // Degrees, with y pointing down: 0 runs left to right, 90 top to bottom.
    const rad = (angle * Math.PI) / 180;
    const dx = Math.cos(rad);
    const dy = Math.sin(rad);
    // The canvas's extent along the gradient's direction, so the first stop falls on one corner
    // and the last on the opposite one. For 750 × 300 at 20 degrees that is about 807 pixels.
    const span = Math.abs(dx) * this.width + Math.abs(dy) * this.height;
    // A direction with a negative part starts from the right or bottom edge, which keeps the
    // projected distance from going below 0.
    const x0 = dx < 0 ? this.width : 0;
    const y0 = dy < 0 ? this.height : 0;
    for (let y = 0; y < this.height; y++) {
      for (let x = 0; x < this.width; x++) {
        // Position measured in stops: with three stops, 0.75 of the way gives 1.5, halfway between
        // the second and the third.
        const t = Math.min(1, Math.max(0, ((x - x0) * dx + (y - y0) * dy) / span)) * (stops.length - 1);
        // The cap keeps stops[k + 1] in range when t reaches the last stop. At least two stops are
        // needed.
        const k = Math.min(stops.length - 2, Math.floor(t));
        const f = t - k;
        const a = stops[k];
        const b = stops[k + 1];
        const i = (y * this.width + x) * 3;
        this.px[i] = a[0] + (b[0] - a[0]) * f;
        this.px[i + 1] = a[1] + (b[1] - a[1]) * f;
        this.px[i + 2] = a[2] + (b[2] - a[2]) * f;
      }
    }
  }

  // Soft radial light: alpha falls from `alpha` at the centre to 0 at radius.
  glow(cx, cy, radius, colour, alpha) {
    for (let y = Math.max(0, Math.floor(cy - radius)); y < Math.min(this.height, cy + radius); y++) {
      for (let x = Math.max(0, Math.floor(cx - radius)); x < Math.min(this.width, cx + radius); x++) {
        const d = Math.hypot(x - cx, y - cy) / radius;
        // The squared falloff leaves a quarter of alpha halfway out. Without the d < 1 test the
        // corners of the scanned square would light up, because the square of 1 - d grows again
        // beyond the radius.
        if (d < 1) this.blend(x, y, colour, alpha * (1 - d) * (1 - d));
      }
    }
  }

  // Fills every pixel whose sub-samples fall inside(x, y); bounds [x0, y0, x1, y1].
  shape(bounds, inside, colour, alpha = 1) {
    // The bounds must enclose the whole shape, because no pixel outside them is tested. Pixel x
    // covers the span from x to x + 1.
    const [bx0, by0, bx1, by1] = bounds.map(Math.floor);
    for (let y = Math.max(0, by0); y <= Math.min(this.height - 1, by1); y++) {
      for (let x = Math.max(0, bx0); x <= Math.min(this.width - 1, bx1); x++) {
        // Whole pixels inside or outside (all four corners and the centre agree) need no sampling.
        const probe = inside(x, y) + inside(x + 1, y) + inside(x, y + 1) + inside(x + 1, y + 1) + inside(x + 0.5, y + 0.5);
        // `inside` must return a boolean, because the five answers are added up as 0 or 1.
        if (probe === 0) continue;
        let hits = probe === 5 ? SUB * SUB : 0;
        if (probe !== 5) for (let sy = 0; sy < SUB; sy++) {
          for (let sx = 0; sx < SUB; sx++) {
            // Samples sit at the centres of the 4 × 4 cells: 0.125, 0.375, 0.625 and 0.875 of a
            // pixel.
            if (inside(x + (sx + 0.5) / SUB, y + (sy + 0.5) / SUB)) hits++;
          }
        }
        // Coverage scales alpha: 6 of 16 hits at alpha 0.5 blend at 0.1875. A colour function is
        // asked once per touched pixel, not per sample.
        if (hits) this.blend(x, y, typeof colour === 'function' ? colour(x, y) : colour, (alpha * hits) / (SUB * SUB));
      }
    }
  }

  // Axis-aligned rectangle with exact edge coverage.
  rect(x0, y0, w, h, colour, alpha = 1) {
    const x1 = x0 + w;
    const y1 = y0 + h;
    for (let y = Math.max(0, Math.floor(y0)); y < Math.min(this.height, Math.ceil(y1)); y++) {
      // The part of this pixel row that the rectangle covers; times the covered part of the column
      // it gives the exact area. With x0 = 2.5 and w = 2, columns 2, 3 and 4 get 0.5, 1 and 0.5.
      const cy = Math.min(y + 1, y1) - Math.max(y, y0);
      for (let x = Math.max(0, Math.floor(x0)); x < Math.min(this.width, Math.ceil(x1)); x++) {
        const cx = Math.min(x + 1, x1) - Math.max(x, x0);
        this.blend(x, y, colour, alpha * cx * cy);
      }
    }
  }

  circle(cx, cy, r, colour, alpha = 1) {
    this.shape([cx - r, cy - r, cx + r, cy + r], (x, y) => (x - cx) ** 2 + (y - cy) ** 2 <= r * r, colour, alpha);
  }

  ring(cx, cy, r, width, colour, alpha = 1) {
    // `r` is the outer edge and the band grows inwards. A width above r would make the inner
    // radius negative, and its square would open a hole again.
    const inner = (r - width) ** 2;
    this.shape([cx - r, cy - r, cx + r, cy + r], (x, y) => {
      const d = (x - cx) ** 2 + (y - cy) ** 2;
      return d <= r * r && d >= inner;
    }, colour, alpha);
  }

  /**
   * `rotate` is in radians about the rectangle's centre, clockwise on screen as y points down. The
   * rectangle itself stays put: each sample is turned back by the same angle and tested against
   * the upright shape.
   */
  roundRect(x0, y0, w, h, radius, colour, alpha = 1, rotate = 0) {
    const cx = x0 + w / 2;
    const cy = y0 + h / 2;
    const cos = Math.cos(-rotate);
    const sin = Math.sin(-rotate);
    // Half the diagonal plus a pixel encloses the rectangle at any angle.
    const reach = Math.hypot(w, h) / 2 + 1;
    this.shape([cx - reach, cy - reach, cx + reach, cy + reach], (x, y) => {
      // How far the sample lies beyond an inner box that is smaller by the radius on each side;
      // abs() folds the four corners into one. For 100 × 60 with radius 10, a sample 48 across and
      // 26 down from the centre gives 8 and 6, a distance of exactly 10, so it is still inside.
      const lx = Math.abs((x - cx) * cos - (y - cy) * sin) - (w / 2 - radius);
      const ly = Math.abs((x - cx) * sin + (y - cy) * cos) - (h / 2 - radius);
      return Math.hypot(Math.max(lx, 0), Math.max(ly, 0)) <= radius;
    }, colour, alpha);
  }

  polygon(points, colour, alpha = 1) {
    const xs = points.map((p) => p[0]);
    const ys = points.map((p) => p[1]);
    this.shape([Math.min(...xs), Math.min(...ys), Math.max(...xs), Math.max(...ys)],
      (x, y) => insidePolygon(points, x, y), colour, alpha);
  }

  // A suit symbol of height `size`, centred on (cx, cy): 'heart', 'diamond', 'spade', 'club'.
  suit(kind, cx, cy, size, colour, alpha = 1) {
    const s = size / 2;
    const r = s * 0.52;
    // Each symbol is one combined test passed to a single shape() call, so overlapping parts are
    // not blended twice at a low alpha. An unknown kind leaves `inside` undefined, and shape()
    // throws at its first probe.
    const inside = {
      heart: (x, y) => heart(x, y, cx, cy, s, r, false),
      // The spade is an upside-down heart at 0.9 of the size, raised a little so that the stem
      // shows below its lobes.
      spade: (x, y) => heart(x, y, cx, cy - s * 0.12, s * 0.9, r * 0.9, true) || stem(x, y, cx, cy, s),
      diamond: (x, y) => Math.abs(x - cx) / (s * 0.72) + Math.abs(y - cy) / s <= 1,
      club: (x, y) =>
        (x - cx) ** 2 + (y - (cy - s * 0.45)) ** 2 <= (r * 0.95) ** 2 ||
        (x - (cx - s * 0.5)) ** 2 + (y - (cy + s * 0.08)) ** 2 <= (r * 0.95) ** 2 ||
        (x - (cx + s * 0.5)) ** 2 + (y - (cy + s * 0.08)) ** 2 <= (r * 0.95) ** 2 ||
        stem(x, y, cx, cy, s),
    }[kind];
    this.shape([cx - s * 1.1, cy - s * 1.1, cx + s * 1.1, cy + s * 1.1], inside, colour, alpha);
  }

  // A playing card face: white rounded card, rank in the corner, a big suit pip.
  card(x, y, w, h, rank, kind, rotate = 0) {
    const red = kind === 'heart' || kind === 'diamond';
    const ink = red ? [205, 30, 45] : [25, 25, 35];
    // The shadow goes down first and is shifted in canvas directions whatever the rotation, so the
    // cards of a fan all cast it the same way.
    this.roundRect(x + 6, y + 8, w, h, w * 0.1, [0, 0, 0], 0.35, rotate);
    this.roundRect(x, y, w, h, w * 0.1, [250, 250, 246], 1, rotate);
    const cx = x + w / 2;
    const cy = y + h / 2;
    // Turns an offset from the card's centre with the card. Only the positions turn: the pips and
    // the rank are drawn upright.
    const at = (dx, dy) => [cx + dx * Math.cos(rotate) - dy * Math.sin(rotate), cy + dx * Math.sin(rotate) + dy * Math.cos(rotate)];
    const [px, py] = at(0, h * 0.08);
    this.suit(kind, px, py, w * 0.55, ink);
    const [sx, sy] = at(-w * 0.3, -h * 0.18);
    this.suit(kind, sx, sy, w * 0.2, ink);
    const [tx, ty] = at(-w * 0.3, -h * 0.36);
    // A whole-number scale keeps font cells on whole pixels: a card 110 wide gets 4, one 80 wide
    // gets 3.
    this.text(rank, tx, ty, Math.max(2, Math.round(w / 28)), ink, { align: 'center', shadow: false });
  }

  // A gold coin with a rim and an embossed star.
  coin(cx, cy, r) {
    this.circle(cx + r * 0.08, cy + r * 0.12, r, [0, 0, 0], 0.3);
    this.circle(cx, cy, r, [196, 140, 20]);
    // The shading is measured over the full coin, so this smaller face runs from about 0.07 to
    // 0.93 of the way from light to dark.
    this.circle(cx, cy, r * 0.86, (x, y) => mix([255, 224, 110], [222, 160, 30], (y - (cy - r)) / (2 * r)));
    this.ring(cx, cy, r * 0.7, r * 0.06, [190, 130, 15]);
    this.star(cx, cy, r * 0.42, [200, 135, 15]);
  }

  star(cx, cy, r, colour, alpha = 1) {
    const pts = [];
    for (let i = 0; i < 10; i++) {
      // Ten corners 36 degrees apart, starting straight up, alternate between the points and the
      // notches.
      const a = -Math.PI / 2 + (i * Math.PI) / 5;
      const rr = i % 2 === 0 ? r : r * 0.45;
      pts.push([cx + rr * Math.cos(a), cy + rr * Math.sin(a)]);
    }
    this.polygon(pts, colour, alpha);
  }

  // Blocky capitals: each font cell is a `scale`-sized square. Returns the width drawn.
  text(str, x, y, scale, colour, { align = 'left', shadow = true, outline = null } = {}) {
    const width = textWidth(str, scale);
    // Whole-pixel cells: neighbouring cells then meet without a seam.
    let left = Math.round(align === 'center' ? x - width / 2 : align === 'right' ? x - width : x);
    // `y` is the vertical middle of the seven rows: at scale 4, y = 240 puts the top at 226.
    const top = Math.round(y - (7 * scale) / 2);
    // Paints the whole string once, shifted by (ox, oy). The calls below run from back to front:
    // outline, shadow, then the letters.
    const paint = (ox, oy, c, a) => {
      let cx = left + ox;
      for (const ch of str.toUpperCase()) {
        // A character without a glyph takes up the space of a blank.
        const rows = GLYPHS[ch] ?? GLYPHS[' '];
        for (let row = 0; row < 7; row++) {
          for (let col = 0; col < 5; col++) {
            if (rows[row][col] === '#') {
              this.rect(cx + col * scale, top + oy + row * scale, scale, scale, c, a);
            }
          }
        }
        cx += 6 * scale;
      }
    };
    if (outline) {
      const o = Math.max(1, Math.round(scale * 0.35));
      // Four opaque copies, moved left, right, up and down, leave a border around the letters
      // painted last.
      for (const [dx, dy] of [[-o, 0], [o, 0], [0, -o], [0, o]]) paint(dx, dy, outline, 1);
    }
    if (shadow) paint(Math.round(scale * 0.35), Math.round(scale * 0.45), [0, 0, 0], 0.4);
    paint(0, 0, colour, 1);
    left += width;
    return width;
  }
}

/**
 * Six cells per character, less the gap after the last: 'PLAY NOW' at scale 4 is 47 cells, or 188
 * pixels. An empty string gives 0 rather than a negative width.
 */
function textWidth(str, scale) {
  return Math.max(0, [...str].length * 6 - 1) * scale;
}

/**
 * Two round lobes joined with a triangle that points down. With `flip`, the sample is mirrored
 * about cy instead of the shape, so a point 5 below is tested as if 5 above.
 */
function heart(x, y, cx, cy, s, r, flip) {
  const fy = flip ? 2 * cy - y : y;
  const lobes = (x - (cx - s * 0.45)) ** 2 + (fy - (cy - s * 0.35)) ** 2 <= r * r ||
    (x - (cx + s * 0.45)) ** 2 + (fy - (cy - s * 0.35)) ** 2 <= r * r;
  const tip = insidePolygon([[cx - s * 0.95, cy - s * 0.2], [cx + s * 0.95, cy - s * 0.2], [cx, cy + s * 0.95]], x, fy);
  return lobes || tip;
}

/**
 * A foot that widens downwards and ends at cy + s, the bottom of the symbol's height.
 */
function stem(x, y, cx, cy, s) {
  return insidePolygon([[cx - s * 0.1, cy + s * 0.1], [cx + s * 0.1, cy + s * 0.1], [cx + s * 0.38, cy + s], [cx - s * 0.38, cy + s]], x, y);
}

/**
 * Even-odd rule: counts the edges crossed going right from the point, and an odd count means
 * inside. The last corner joins back to the first, so callers need not repeat it.
 */
function insidePolygon(points, x, y) {
  let inside = false;
  for (let i = 0, j = points.length - 1; i < points.length; j = i++) {
    const [xi, yi] = points[i];
    const [xj, yj] = points[j];
    // Only edges with ends on different sides of y count. That skips level edges, which would
    // divide by zero, and counts a corner shared by two edges passing through y once.
    if ((yi > y) !== (yj > y) && x < ((xj - xi) * (y - yi)) / (yj - yi) + xi) inside = !inside;
  }
  return inside;
}

/**
 * `t` is clamped, so a position beyond either end gives that end's colour: 224 and 160 at 0.5 give
 * 192.
 */
function mix(a, b, t) {
  const k = Math.min(1, Math.max(0, t));
  return [a[0] + (b[0] - a[0]) * k, a[1] + (b[1] - a[1]) * k, a[2] + (b[2] - a[2]) * k];
}

// 5 × 7 capitals, digits and a few signs ("R" with a bar stands for the rupee
// sign in "RS").
const GLYPHS = {
  ' ': ['.....', '.....', '.....', '.....', '.....', '.....', '.....'],
  A: ['.###.', '#...#', '#...#', '#####', '#...#', '#...#', '#...#'],
  B: ['####.', '#...#', '#...#', '####.', '#...#', '#...#', '####.'],
  C: ['.###.', '#...#', '#....', '#....', '#....', '#...#', '.###.'],
  D: ['####.', '#...#', '#...#', '#...#', '#...#', '#...#', '####.'],
  E: ['#####', '#....', '#....', '####.', '#....', '#....', '#####'],
  F: ['#####', '#....', '#....', '####.', '#....', '#....', '#....'],
  G: ['.###.', '#...#', '#....', '#.###', '#...#', '#...#', '.####'],
  H: ['#...#', '#...#', '#...#', '#####', '#...#', '#...#', '#...#'],
  I: ['.###.', '..#..', '..#..', '..#..', '..#..', '..#..', '.###.'],
  J: ['..###', '...#.', '...#.', '...#.', '...#.', '#..#.', '.##..'],
  K: ['#...#', '#..#.', '#.#..', '##...', '#.#..', '#..#.', '#...#'],
  L: ['#....', '#....', '#....', '#....', '#....', '#....', '#####'],
  M: ['#...#', '##.##', '#.#.#', '#.#.#', '#...#', '#...#', '#...#'],
  N: ['#...#', '##..#', '#.#.#', '#..##', '#...#', '#...#', '#...#'],
  O: ['.###.', '#...#', '#...#', '#...#', '#...#', '#...#', '.###.'],
  P: ['####.', '#...#', '#...#', '####.', '#....', '#....', '#....'],
  Q: ['.###.', '#...#', '#...#', '#...#', '#.#.#', '#..#.', '.##.#'],
  R: ['####.', '#...#', '#...#', '####.', '#.#..', '#..#.', '#...#'],
  S: ['.####', '#....', '#....', '.###.', '....#', '....#', '####.'],
  T: ['#####', '..#..', '..#..', '..#..', '..#..', '..#..', '..#..'],
  U: ['#...#', '#...#', '#...#', '#...#', '#...#', '#...#', '.###.'],
  V: ['#...#', '#...#', '#...#', '#...#', '#...#', '.#.#.', '..#..'],
  W: ['#...#', '#...#', '#...#', '#.#.#', '#.#.#', '#.#.#', '.#.#.'],
  X: ['#...#', '#...#', '.#.#.', '..#..', '.#.#.', '#...#', '#...#'],
  Y: ['#...#', '#...#', '.#.#.', '..#..', '..#..', '..#..', '..#..'],
  Z: ['#####', '....#', '...#.', '..#..', '.#...', '#....', '#####'],
  0: ['.###.', '#...#', '#..##', '#.#.#', '##..#', '#...#', '.###.'],
  1: ['..#..', '.##..', '..#..', '..#..', '..#..', '..#..', '.###.'],
  2: ['.###.', '#...#', '....#', '...#.', '..#..', '.#...', '#####'],
  3: ['####.', '....#', '....#', '.###.', '....#', '....#', '####.'],
  4: ['...#.', '..##.', '.#.#.', '#..#.', '#####', '...#.', '...#.'],
  5: ['#####', '#....', '####.', '....#', '....#', '#...#', '.###.'],
  6: ['.###.', '#....', '#....', '####.', '#...#', '#...#', '.###.'],
  7: ['#####', '....#', '...#.', '..#..', '.#...', '.#...', '.#...'],
  8: ['.###.', '#...#', '#...#', '.###.', '#...#', '#...#', '.###.'],
  9: ['.###.', '#...#', '#...#', '.####', '....#', '....#', '.###.'],
  '!': ['..#..', '..#..', '..#..', '..#..', '..#..', '.....', '..#..'],
  '+': ['.....', '..#..', '..#..', '#####', '..#..', '..#..', '.....'],
  '%': ['##...', '##..#', '...#.', '..#..', '.#...', '#..##', '...##'],
  ',': ['.....', '.....', '.....', '.....', '.##..', '..#..', '.#...'],
  '.': ['.....', '.....', '.....', '.....', '.....', '.##..', '.##..'],
  ':': ['.....', '.##..', '.##..', '.....', '.##..', '.##..', '.....'],
  '-': ['.....', '.....', '.....', '#####', '.....', '.....', '.....'],
  '₹': ['#####', '...#.', '#####', '.##..', '#....', '.#...', '..##.'],
};

module.exports = { Canvas, textWidth };
