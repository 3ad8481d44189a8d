/*
 * Paints shapes into a float pixel buffer and turns the result into a sprite. Shape does the
 * filling: it measures how much of each pixel an inside test covers and passes that to Blend,
 * which lays the colour over the buffer. Circles, rings, rounded rectangles, polygons and suit
 * marks are inside tests given to Shape, and cards, fans, coins, chips and trophies are stacks of
 * those. Call order is therefore layer order. ToSprite comes last, since a sprite does not show
 * later painting.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// A small anti-aliased painter for the project's pictures: shapes are filled where a coverage test says so,
/// sampled 4 × 4 at their edges, and laid over what is already there. Row 0 is the top of the picture.
/// </summary>
public sealed class Painter
{
    private const int Sub = 4;
    /// <summary>
    /// Four floats a pixel, row by row, at (y * Width + x) * 4. It starts as zeros, which is fully
    /// transparent. Colours are not multiplied by alpha, which is why Blend divides by the
    /// resulting alpha.
    /// </summary>
    private readonly float[] _px; // straight RGBA
    public readonly int Width, Height;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    /// <summary>A painter that starts with a copy of another's picture (a background painted once, drawn on many times).</summary>
    public Painter(Painter source) : this(source.Width, source.Height) => Array.Copy(source._px, _px, _px.Length);

    public Sprite ToSprite(string name)
    {
        var t = new Texture2D(Width, Height) { name = name };
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                t.SetPixel(x, y, new Color(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]));
            }
        t.Apply();
        var s = Sprite.Create(t);
        s.name = name;
        return s;
    }

    /// <summary>Lays a colour over one pixel with the given coverage.</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        // The cast turns a negative number into a huge one, so one comparison checks both ends: -1
        // becomes 4294967295.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = c.a * coverage;
        if (a <= 0) return;
        int i = (y * Width + x) * 4;
        float da = _px[i + 3];
        // The new colour goes over the old one. White at alpha 0.5 on an empty pixel gives alpha
        // 0.5 and stays pure white; on opaque black it gives alpha 1 and grey 0.5.
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        _px[i] = (c.r * a + _px[i] * da * (1 - a)) / oa;
        _px[i + 1] = (c.g * a + _px[i + 1] * da * (1 - a)) / oa;
        _px[i + 2] = (c.b * a + _px[i + 2] * da * (1 - a)) / oa;
        _px[i + 3] = oa;
    }

    /// <summary>Fills the pixels of a bounding box where <paramref name="inside"/> holds; the colour may vary by point.</summary>
    public void Shape(float x0, float y0, float x1, float y1, Func<float, float, bool> inside, Func<float, float, Color> colour)
    {
        // The box is widened to whole pixels and cut to the picture; one lying wholly outside
        // leaves an empty range, so the loops do nothing.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                // Four corners and the centre are tried first. None inside skips the pixel, all
                // five count as full cover, and only a mixed result pays for the 16 samples.
                // Detail that slips between the five points is therefore lost. For an edge at x =
                // 10.5 with the inside to its left, pixel 10 scores 3 of 5, then 8 of 16 samples,
                // so its cover is 0.5.
                int probe = (inside(x, y) ? 1 : 0) + (inside(x + 1, y) ? 1 : 0) + (inside(x, y + 1) ? 1 : 0)
                            + (inside(x + 1, y + 1) ? 1 : 0) + (inside(x + 0.5f, y + 0.5f) ? 1 : 0);
                if (probe == 0) continue;
                float cover = 1f;
                if (probe != 5)
                {
                    int hits = 0;
                    for (int sy = 0; sy < Sub; sy++)
                        for (int sx = 0; sx < Sub; sx++)
                            if (inside(x + (sx + 0.5f) / Sub, y + (sy + 0.5f) / Sub)) hits++;
                    cover = hits / (float)(Sub * Sub);
                }
                // The colour is taken once, at the pixel's centre, so a gradient does not vary
                // within a pixel.
                Blend(x, y, colour(x + 0.5f, y + 0.5f), cover);
            }
    }

    public void Shape(float x0, float y0, float x1, float y1, Func<float, float, bool> inside, Color colour) =>
        Shape(x0, y0, x1, y1, inside, (_, _) => colour);

    /// <summary>A vertical gradient over the whole picture, inside a rounded rectangle of the given corner radius.</summary>
    public void Panel(float radius, Color top, Color bottom) =>
        RoundRect(0, 0, Width, Height, radius, (_, y) => Color.Lerp(top, bottom, y / Height));

    public void Circle(float cx, float cy, float r, Color c) => Circle(cx, cy, r, (_, _) => c);

    public void Circle(float cx, float cy, float r, Func<float, float, Color> c) =>
        Shape(cx - r, cy - r, cx + r, cy + r, (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r, c);

    /// <summary>
    /// The width is measured inwards from r, so the hole has radius r - width. Keep width at or
    /// below r: the difference is squared, and a larger width would open a hole again.
    /// </summary>
    public void Ring(float cx, float cy, float r, float width, Color c) =>
        Shape(cx - r, cy - r, cx + r, cy + r, (x, y) =>
        {
            float d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
            return d <= r * r && d >= (r - width) * (r - width);
        }, c);

    public void RoundRect(float x0, float y0, float w, float h, float radius, Color c, float rotate = 0) =>
        RoundRect(x0, y0, w, h, radius, (_, _) => c, rotate);

    public void RoundRect(float x0, float y0, float w, float h, float radius, Func<float, float, Color> c, float rotate = 0)
    {
        // The angle is negated because each tested point is turned back into the upright
        // rectangle, rather than the rectangle being turned. With y downwards, a positive rotate
        // looks clockwise. The colour function still receives unturned picture coordinates.
        float cx = x0 + w / 2, cy = y0 + h / 2, cos = MathF.Cos(-rotate), sin = MathF.Sin(-rotate);
        // Half the diagonal plus one pixel, so the box holds the shape at any angle: 60 × 80 gives
        // 51.
        float reach = MathF.Sqrt(w * w + h * h) / 2 + 1;
        Shape(cx - reach, cy - reach, cx + reach, cy + reach, (x, y) =>
        {
            // How far the point lies beyond the inner rectangle whose corners are the arc centres.
            // With w = 200 and radius 16 that rectangle ends 84 from the centre, so a point 90
            // away gives 6. Negative values mean inside and are raised to 0 below, which leaves
            // only the corners round.
            float lx = MathF.Abs((x - cx) * cos - (y - cy) * sin) - (w / 2 - radius);
            float ly = MathF.Abs((x - cx) * sin + (y - cy) * cos) - (h / 2 - radius);
            float ox = MathF.Max(lx, 0), oy = MathF.Max(ly, 0);
            return ox * ox + oy * oy <= radius * radius && lx <= radius && ly <= radius;
        }, c);
    }

    /// <summary>
    /// The last point joins back to the first. At least one point is needed, as Min and Max throw
    /// on an empty array.
    /// </summary>
    public void Polygon(Vector2[] points, Color c)
    {
        float x0 = points.Min(p => p.X), y0 = points.Min(p => p.Y), x1 = points.Max(p => p.X), y1 = points.Max(p => p.Y);
        Shape(x0, y0, x1, y1, (x, y) => InsidePolygon(points, x, y), c);
    }

    public void Star(float cx, float cy, float r, Color c)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36° apart, alternating between r and 0.45 r. The first angle points
            // straight up because y grows downwards.
            float a = -MathF.PI / 2 + i * MathF.PI / 5, rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = new Vector2(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }
        Polygon(pts, c);
    }

    public enum Suit { Heart, Diamond, Spade, Club }

    /// <summary>A suit symbol of the given height, centred on (cx, cy).</summary>
    public void SuitMark(Suit suit, float cx, float cy, float size, Color c)
    {
        // s is half the height, and the shapes are fractions of it. The spade is an upside-down
        // heart, shrunk and raised to make room for its stem.
        float s = size / 2, r = s * 0.52f;
        Func<float, float, bool> inside = suit switch
        {
            Suit.Heart => (x, y) => Heart(x, y, cx, cy, s, r, false),
            Suit.Spade => (x, y) => Heart(x, y, cx, cy - s * 0.12f, s * 0.9f, r * 0.9f, true) || Stem(x, y, cx, cy, s),
            Suit.Diamond => (x, y) => MathF.Abs(x - cx) / (s * 0.72f) + MathF.Abs(y - cy) / s <= 1,
            _ => (x, y) => Disc(x, y, cx, cy - s * 0.45f, r * 0.95f) || Disc(x, y, cx - s * 0.5f, cy + s * 0.08f, r * 0.95f)
                           || Disc(x, y, cx + s * 0.5f, cy + s * 0.08f, r * 0.95f) || Stem(x, y, cx, cy, s),
        };
        // The margin of 1.1 s must hold the widest shape; the club's side discs reach 0.994 s.
        Shape(cx - s * 1.1f, cy - s * 1.1f, cx + s * 1.1f, cy + s * 1.1f, inside, c);
    }

    /// <summary>
    /// HandArt inks its card faces with these two colours as well, so a change here shows there
    /// too.
    /// </summary>
    public static readonly Color CardRed = new(0.8f, 0.12f, 0.18f);
    public static readonly Color CardBlack = new(0.1f, 0.1f, 0.14f);

    /// <summary>A card face with a shadow, a small suit in the corner and a big one in the middle, turned about its centre.</summary>
    public void Card(float x, float y, float w, float h, Suit suit, float rotate = 0)
    {
        var ink = suit is Suit.Heart or Suit.Diamond ? CardRed : CardBlack;
        // The shadow is shifted in picture space, not along the card, so it falls the same way at
        // any angle.
        RoundRect(x + w * 0.05f, y + w * 0.07f, w, h, w * 0.1f, new Color(0, 0, 0, 0.35f), rotate);
        RoundRect(x, y, w, h, w * 0.1f, new Color(0.99f, 0.99f, 0.97f), rotate);
        float cx = x + w / 2, cy = y + h / 2;
        // Turns an offset from the card's centre by the card's angle, so the marks keep their
        // places on a turned card. SuitMark takes no angle, so the symbols themselves stay
        // upright.
        Vector2 At(float dx, float dy) => new(cx + dx * MathF.Cos(rotate) - dy * MathF.Sin(rotate), cy + dx * MathF.Sin(rotate) + dy * MathF.Cos(rotate));
        var mid = At(0, h * 0.05f);
        SuitMark(suit, mid.X, mid.Y, w * 0.55f, ink);
        var corner = At(-w * 0.3f, -h * 0.34f);
        SuitMark(suit, corner.X, corner.Y, w * 0.2f, ink);
        var corner2 = At(w * 0.3f, h * 0.34f);
        SuitMark(suit, corner2.X, corner2.Y, w * 0.2f, ink);
    }

    /// <summary>Cards held in a fan that turns about a point below the middle card (whose centre is cx, cy).</summary>
    public void Fan(float cx, float cy, float w, float spread, params Suit[] suits)
    {
        float h = w * 1.4f, radius = h * 0.9f;
        for (int i = 0; i < suits.Length; i++)
        {
            // Angles are spread evenly around zero: four cards at 0.3 get -0.45, -0.15, 0.15 and
            // 0.45. Later cards cover earlier ones.
            float a = (i - (suits.Length - 1) / 2f) * spread;
            // The pivot lies radius below (cx, cy), so outer cards sit lower: with w = 70 the
            // radius is 88.2, and 0.45 moves a card 38 sideways and 9 down.
            float x = cx + MathF.Sin(a) * radius, y = cy + radius - MathF.Cos(a) * radius;
            Card(x - w / 2, y - h / 2, w, h, suits[i], a);
        }
    }

    /// <summary>A gold coin with a rim and an embossed star.</summary>
    public void Coin(float cx, float cy, float r)
    {
        Circle(cx + r * 0.08f, cy + r * 0.12f, r, new Color(0, 0, 0, 0.3f));
        Circle(cx, cy, r, new Color(0.77f, 0.55f, 0.08f));
        // The gradient spans the full coin, but this face is only 0.86 r, so it uses the part from
        // 0.07 to 0.93.
        Circle(cx, cy, r * 0.86f, (_, y) => Color.Lerp(new Color(1f, 0.88f, 0.43f), new Color(0.87f, 0.63f, 0.12f), (y - (cy - r)) / (2 * r)));
        Ring(cx, cy, r * 0.7f, r * 0.06f, new Color(0.75f, 0.51f, 0.06f));
        Star(cx, cy, r * 0.42f, new Color(0.78f, 0.53f, 0.06f));
    }

    /// <summary>A casino chip: a coloured disc with white edge marks and an inner ring.</summary>
    public void Chip(float cx, float cy, float r, Color colour)
    {
        Circle(cx + r * 0.06f, cy + r * 0.1f, r, new Color(0, 0, 0, 0.3f));
        Circle(cx, cy, r, colour);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            float mx = cx + MathF.Cos(a) * r * 0.82f, my = cy + MathF.Sin(a) * r * 0.82f;
            // The extra quarter turn points the long side along the radius. Each mark covers 0.64
            // r to 1.0 r, just clear of the inner ring at 0.62 r.
            RoundRect(mx - r * 0.1f, my - r * 0.18f, r * 0.2f, r * 0.36f, r * 0.05f, Color.white, a + MathF.PI / 2);
        }
        Ring(cx, cy, r * 0.62f, r * 0.07f, new Color(1, 1, 1, 0.85f));
        // Darkens the middle by 15% and then restores the chip's own alpha.
        Circle(cx, cy, r * 0.5f, Color.Lerp(colour, Color.black, 0.15f).WithAlpha(colour.a));
    }

    /// <summary>A gold cup on a plinth.</summary>
    public void Trophy(float cx, float top, float size)
    {
        var gold = new Color(0.98f, 0.78f, 0.25f);
        var dark = new Color(0.8f, 0.55f, 0.1f);
        float w = size * 0.62f;
        // The handles are full rings painted first; the cup then hides their inner parts.
        Ring(cx - w * 0.5f, top + size * 0.22f, size * 0.16f, size * 0.05f, dark);
        Ring(cx + w * 0.5f, top + size * 0.22f, size * 0.16f, size * 0.05f, dark);
        Shape(cx - w / 2, top, cx + w / 2, top + size * 0.55f, (x, y) =>
        {
            float t = (y - top) / (size * 0.55f);
            // The cup narrows from full width at the top to about 39% at t = 1, the square root of
            // 0.15. Max keeps the root valid for samples past the lower edge.
            float half = w / 2 * MathF.Sqrt(MathF.Max(0, 1 - t * t * 0.85f));
            return MathF.Abs(x - cx) <= half;
        }, (x, _) => Color.Lerp(new Color(1f, 0.92f, 0.55f), dark, MathF.Abs(x - cx + w * 0.15f) / w * 1.4f));
        // Stem, plate and plinth start at 0.5, 0.68 and 0.78 of the size. The stem overlaps both
        // cup and plate, so no seam shows, and the figure ends at 0.94.
        RoundRect(cx - size * 0.06f, top + size * 0.5f, size * 0.12f, size * 0.2f, size * 0.02f, dark);
        RoundRect(cx - size * 0.24f, top + size * 0.68f, size * 0.48f, size * 0.1f, size * 0.03f, gold);
        RoundRect(cx - size * 0.32f, top + size * 0.78f, size * 0.64f, size * 0.16f, size * 0.04f, new Color(0.35f, 0.2f, 0.12f));
        Star(cx, top + size * 0.22f, size * 0.12f, new Color(1f, 1f, 0.85f));
    }

    private static bool Disc(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    private static bool Heart(float x, float y, float cx, float cy, float s, float r, bool flip)
    {
        // Mirrors the point about cy instead of the shape: with cy = 100, y = 80 is tested as 120.
        float fy = flip ? 2 * cy - y : y;
        return Disc(x, fy, cx - s * 0.45f, cy - s * 0.35f, r) || Disc(x, fy, cx + s * 0.45f, cy - s * 0.35f, r)
               || InsideTriangle(x, fy, new(cx - s * 0.95f, cy - s * 0.2f), new(cx + s * 0.95f, cy - s * 0.2f), new(cx, cy + s * 0.95f));
    }

    /// <summary>
    /// A foot that widens from 0.2 s at the top to 0.76 s at the bottom, shared by spade and club.
    /// </summary>
    private static bool Stem(float x, float y, float cx, float cy, float s) =>
        InsidePolygon(new Vector2[] { new(cx - s * 0.1f, cy + s * 0.1f), new(cx + s * 0.1f, cy + s * 0.1f), new(cx + s * 0.38f, cy + s), new(cx - s * 0.38f, cy + s) }, x, y);

    private static bool InsideTriangle(float x, float y, Vector2 a, Vector2 b, Vector2 c) => InsidePolygon(new[] { a, b, c }, x, y);

    private static bool InsidePolygon(Vector2[] pts, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        return inside;
    }
}
