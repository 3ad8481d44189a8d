using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The project's own playing cards, drawn in code once per picture and kept: a face for each card code, the
/// back, the joker badge and the glow behind a highlighted card.
/// <para>
/// Suits: "rp" hearts and "rs" diamonds in red, "bl" clubs and "bp" spades in black. A face is 1 × 1.4 world
/// units at scale 1 (its sprite has a one-texel transparent rim, so a turned card keeps smooth edges): the rank
/// and suit stand large in the top-left corner, the part that stays in sight when the cards of a hand overlap,
/// with the suit (or a court emblem) large on the rest of the face.
/// </para>
/// </summary>
public static class CardArt
{
    /// <summary>Width and height of the card in texture pixels, without the transparent rim.</summary>
    public const int Width = 280, Height = 392;
    private const int Rim = 1;

    public static readonly string[] Suits = { "rp", "bl", "rs", "bp" };
    public static readonly string[] Ranks = { "a", "2", "3", "4", "5", "6", "7", "8", "9", "10", "j", "q", "k" };
    public const string RedJoker = "jkr1", BlackJoker = "jkr2";

    /// <summary>Every card code of a deck: the four suits from ace to king, then the two printed jokers.</summary>
    public static IReadOnlyList<string> Codes { get; } =
        Suits.SelectMany(s => Ranks.Select(r => s + r)).Append(RedJoker).Append(BlackJoker).ToArray();

    // Each picture is painted once, by whichever thread asks first; others asking meanwhile wait for it, and
    // different pictures may be painted at once (the start-up paints the deck on worker threads).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Sprite>> _cache = new(StringComparer.Ordinal);

    private static Sprite Cached(string key, Func<Sprite> make) => _cache.GetOrAdd(key, _ => new Lazy<Sprite>(make)).Value;

    /// <summary>Paints every face, the back, the badge and the glow ahead of use, on two threads at once (a worker's job).</summary>
    public static void PaintAll()
    {
        Parallel.ForEach(Codes, new ParallelOptions { MaxDegreeOfParallelism = 2 }, code => Face(code));
        _ = Back;
        _ = JokerBadge;
        _ = Glow;
    }

    /// <summary>
    /// The code as the deck names it: trimmed, lower case, without "(Clone)" and without the "_" that Teen Patti
    /// puts between suit and rank ("RP_10" is "rp10"); null when it names no card.
    /// </summary>
    public static string? Normalize(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        var c = code.Replace("(Clone)", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal).Trim().ToLowerInvariant();
        if (c is RedJoker or BlackJoker) return c;
        return c.Length >= 3 && Array.IndexOf(Suits, c[..2]) >= 0 && Array.IndexOf(Ranks, c[2..]) >= 0 ? c : null;
    }

    /// <summary>The face of a card code (any case, with or without "_"); null for a code that names no card.</summary>
    public static Sprite? Face(string? code)
    {
        var c = Normalize(code);
        return c == null ? null : Cached(c, () => PaintFace(c));
    }

    /// <summary>The back of every card.</summary>
    public static Sprite Back => Cached("back", PaintBack);

    /// <summary>The joker badge put on a card that plays as a joker: a gold coin with a red "J", 0.3 units across on a card at scale 1.</summary>
    public static Sprite JokerBadge => Cached("jokerbadge", PaintBadge);

    /// <summary>A soft gold halo the shape of a card, 1.72 × 2.31 units: at the pulse's middle scale (0.675) it frames a card.</summary>
    public static Sprite Glow => Cached("cardglow", PaintGlow);

    public static bool IsRed(string suit) => suit is "rp" or "rs";

    // ---- faces ----------------------------------------------------------------------------

    private static readonly Color Paper = new(0.995f, 0.995f, 0.985f);
    private static readonly Color Edge = new(0.6f, 0.61f, 0.66f);
    private static readonly Color Red = new(0.80f, 0.07f, 0.14f);
    private static readonly Color Black = new(0.08f, 0.08f, 0.11f);
    private static readonly Color Gold = new(0.85f, 0.64f, 0.16f);

    private const float Corner = 22f, EdgeWidth = 2.5f;

    /// <summary>The card's shape: a thin grey edge round a white face, each pixel covered as far as the rounded outline covers it.</summary>
    private static Painter Blank(Func<float, Color> paperAt)
    {
        var p = new Painter(Width + 2 * Rim, Height + 2 * Rim);
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                float d = OutsideCard(x + 0.5f, y + 0.5f);
                p.Blend(x, y, Edge, Math.Clamp(0.5f - d, 0f, 1f));
                p.Blend(x, y, paperAt(y), Math.Clamp(0.5f - d - EdgeWidth, 0f, 1f));
            }
        return p;
    }

    private static readonly Lazy<Painter> _face = new(() => Blank(y => Color.Lerp(Paper, new Color(0.975f, 0.972f, 0.955f), y / (float)Height)));

    /// <summary>A new picture of the empty face (painted once, copied for each card).</summary>
    private static Painter Blank() => new(_face.Value);

    private static float OutsideCard(float x, float y) => OutsideRounded(x, y, Rim, Rim, Width, Height, Corner);

    /// <summary>How far a point lies outside a rounded rectangle (negative inside).</summary>
    private static float OutsideRounded(float x, float y, float x0, float y0, float w, float h, float r)
    {
        float qx = MathF.Abs(x - (x0 + w / 2f)) - (w / 2f - r), qy = MathF.Abs(y - (y0 + h / 2f)) - (h / 2f - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>A filled rounded rectangle, its edge covered analytically (quicker than sampling, for large panels).</summary>
    private static void Rounded(Painter p, float x0, float y0, float w, float h, float r, Color c)
    {
        for (int y = (int)MathF.Floor(y0); y < (int)MathF.Ceiling(y0 + h); y++)
            for (int x = (int)MathF.Floor(x0); x < (int)MathF.Ceiling(x0 + w); x++)
                p.Blend(x, y, c, Math.Clamp(0.5f - OutsideRounded(x + 0.5f, y + 0.5f, x0, y0, w, h, r), 0f, 1f));
    }

    private static Sprite ToCardSprite(Painter p, string name)
    {
        var s = p.ToSprite(name);
        return new Sprite(s.texture, new Rect(0, 0, s.texture.width, s.texture.height), new Vector2(0.5f, 0.5f), Width) { name = name };
    }

    private static Sprite PaintFace(string code)
    {
        var p = Blank();
        if (code is RedJoker or BlackJoker) PaintJoker(p, code == RedJoker);
        else
        {
            string suit = code[..2], rank = code[2..];
            var ink = IsRed(suit) ? Red : Black;
            PaintIndex(p, rank.ToUpperInvariant(), suit, ink);
            if (rank is "j" or "q" or "k") PaintCourt(p, rank, suit, ink);
            else Pip(p, suit, Rim + Width * 0.6f, Rim + Height * 0.64f, Width * 0.52f, ink);
        }
        return ToCardSprite(p, code);
    }

    /// <summary>The rank, big and bold, with the suit under it, in the top-left corner.</summary>
    private static void PaintIndex(Painter p, string rank, string suit, Color ink)
    {
        const float centreX = Rim + 54, top = Rim + 16, maxWidth = 92, em = 112;
        var mask = Ink(rank, em, maxWidth);
        if (mask != null) Stamp(p, mask, centreX - mask.width / 2f, top, ink);
        float below = top + (mask?.height ?? 80) + 12;
        Pip(p, suit, centreX, below + 33, 64, ink);
    }

    private static InkMask? Ink(string text, float em, float maxWidth)
    {
        var font = Fonts.Bold ?? Fonts.Default;
        var mask = TextInk.Render(font, text, em);
        if (mask != null && mask.width > maxWidth) mask = TextInk.Render(font, text, em, maxWidth / mask.width);
        return mask;
    }

    private static void Stamp(Painter p, InkMask mask, float x, float y, Color ink)
    {
        int ox = (int)MathF.Round(x), oy = (int)MathF.Round(y);
        for (int j = 0; j < mask.height; j++)
            for (int i = 0; i < mask.width; i++)
            {
                float a = mask[i, j];
                if (a > 0f) p.Blend(ox + i, oy + j, ink, a);
            }
    }

    /// <summary>A court card: a gold-framed panel with a crown (king), a tiara (queen) or a plumed cap (jack) over the suit.</summary>
    private static void PaintCourt(Painter p, string rank, string suit, Color ink)
    {
        float x0 = Rim + Width * 0.36f, y0 = Rim + Height * 0.39f, w = Width * 0.56f, h = Height * 0.53f;
        var tint = IsRed(suit) ? new Color(0.99f, 0.93f, 0.92f) : new Color(0.92f, 0.94f, 0.98f);
        Rounded(p, x0, y0, w, h, 16, Gold);
        Rounded(p, x0 + 4, y0 + 4, w - 8, h - 8, 12, tint);
        Rounded(p, x0 + 9, y0 + 9, w - 18, h - 18, 9, Gold.WithAlpha(0.55f));
        Rounded(p, x0 + 11, y0 + 11, w - 22, h - 22, 7, tint);
        float cx = x0 + w / 2, top = y0 + h * 0.13f, size = w * 0.62f;
        var deep = IsRed(suit) ? new Color(0.55f, 0.05f, 0.1f) : new Color(0.12f, 0.16f, 0.36f);
        switch (rank)
        {
            case "k": Crown(p, cx, top, size, deep); break;
            case "q": Tiara(p, cx, top, size, deep); break;
            default: Cap(p, cx, top, size, deep); break;
        }
        Pip(p, suit, cx, y0 + h * 0.7f, w * 0.42f, ink);
    }

    private static void Crown(Painter p, float cx, float top, float size, Color jewel)
    {
        float w = size, h = size * 0.62f, x = cx - w / 2;
        var pts = new[]
        {
            new Vector2(x, top + h), new Vector2(x, top + h * 0.25f), new Vector2(x + w * 0.25f, top + h * 0.6f),
            new Vector2(cx, top), new Vector2(x + w * 0.75f, top + h * 0.6f), new Vector2(x + w, top + h * 0.25f),
            new Vector2(x + w, top + h),
        };
        p.Polygon(pts, Gold);
        p.RoundRect(x - 3, top + h * 0.86f, w + 6, h * 0.26f, 4, new Color(0.72f, 0.5f, 0.1f));
        p.Circle(x, top + h * 0.22f, size * 0.07f, Gold);
        p.Circle(cx, top - size * 0.02f, size * 0.08f, Gold);
        p.Circle(x + w, top + h * 0.22f, size * 0.07f, Gold);
        p.Circle(cx, top + h * 0.62f, size * 0.08f, jewel);
        p.Circle(x + w * 0.22f, top + h * 0.8f, size * 0.05f, jewel);
        p.Circle(x + w * 0.78f, top + h * 0.8f, size * 0.05f, jewel);
    }

    private static void Tiara(Painter p, float cx, float top, float size, Color jewel)
    {
        float w = size, h = size * 0.5f, x = cx - w / 2;
        p.Shape(x, top, x + w, top + h, (px, py) =>
        {
            float u = (px - x) / w, v = (py - top) / h;
            // Five rounded arches above a band.
            float arch = 0.45f + 0.4f * MathF.Abs(MathF.Cos(u * MathF.PI * 2.5f));
            return u >= 0 && u <= 1 && v <= 1 && v >= 1 - arch * (1 - 0.4f * MathF.Abs(u - 0.5f));
        }, Gold);
        p.RoundRect(x - 2, top + h * 0.82f, w + 4, h * 0.3f, 5, new Color(0.72f, 0.5f, 0.1f));
        for (int i = 0; i < 5; i++)
        {
            float u = 0.1f + i * 0.2f;
            p.Circle(x + w * u, top + h * 0.1f + MathF.Abs(u - 0.5f) * h * 0.45f, size * 0.05f, Paper);
        }
        p.Circle(cx, top + h * 0.6f, size * 0.09f, jewel);
    }

    private static void Cap(Painter p, float cx, float top, float size, Color cloth)
    {
        float w = size, h = size * 0.55f;
        // A feather sweeping up from the band, then the cap's dome and its gold band.
        p.Shape(cx - w * 0.1f, top - h * 0.2f, cx + w * 0.6f, top + h, (px, py) =>
        {
            float dx = (px - (cx + w * 0.22f)) / (w * 0.3f), dy = (py - (top + h * 0.25f)) / (h * 0.55f);
            float r = dx * 0.8f + dy * 0.6f, s = -dx * 0.6f + dy * 0.8f;
            return r * r + s * s * 6f <= 1f;
        }, Gold);
        p.Shape(cx - w / 2, top + h * 0.15f, cx + w / 2, top + h * 0.9f, (px, py) =>
        {
            float dx = (px - cx) / (w * 0.42f), dy = (py - (top + h * 0.9f)) / (h * 0.72f);
            return dx * dx + dy * dy <= 1f && py <= top + h * 0.9f;
        }, cloth);
        p.RoundRect(cx - w / 2, top + h * 0.8f, w, h * 0.26f, 5, Gold);
        p.Circle(cx, top + h * 0.93f, size * 0.06f, cloth);
    }

    /// <summary>A printed joker: "JOKER" down the left edge and a jester's hat with bells.</summary>
    private static void PaintJoker(Painter p, bool red)
    {
        var ink = red ? Red : Black;
        float y = Rim + 14;
        foreach (var letter in "JOKER")
        {
            var mask = Ink(letter.ToString(), 54, 44);
            if (mask == null) break;
            Stamp(p, mask, Rim + 36 - mask.width / 2f, y, ink);
            y += mask.height + 8;
        }
        float cx = Rim + Width * 0.6f, cy = Rim + Height * 0.56f, s = Width * 0.55f;
        var left = red ? new Color(0.8f, 0.1f, 0.16f) : new Color(0.15f, 0.15f, 0.18f);
        var middle = red ? new Color(0.12f, 0.5f, 0.25f) : new Color(0.55f, 0.56f, 0.6f);
        var right = red ? new Color(0.15f, 0.3f, 0.75f) : new Color(0.3f, 0.3f, 0.34f);
        float baseY = cy + s * 0.42f;
        p.Polygon(new[] { new Vector2(cx - s * 0.42f, baseY), new Vector2(cx - s * 0.5f, cy - s * 0.5f), new Vector2(cx - s * 0.05f, baseY) }, left);
        p.Polygon(new[] { new Vector2(cx + s * 0.42f, baseY), new Vector2(cx + s * 0.5f, cy - s * 0.5f), new Vector2(cx + s * 0.05f, baseY) }, right);
        p.Polygon(new[] { new Vector2(cx - s * 0.2f, baseY), new Vector2(cx, cy - s * 0.72f), new Vector2(cx + s * 0.2f, baseY) }, middle);
        p.RoundRect(cx - s * 0.5f, baseY - 4, s, s * 0.16f, 6, Gold);
        foreach (var (bx, by) in new[] { (cx - s * 0.5f, cy - s * 0.5f), (cx, cy - s * 0.72f), (cx + s * 0.5f, cy - s * 0.5f) })
        {
            p.Circle(bx, by, s * 0.075f, Gold);
            p.Circle(bx - s * 0.02f, by - s * 0.02f, s * 0.025f, new Color(1f, 0.95f, 0.7f));
        }
        // A grin under the hat's band.
        p.Shape(cx - s * 0.3f, baseY + s * 0.2f, cx + s * 0.3f, baseY + s * 0.45f, (px, py) =>
        {
            float dx = (px - cx) / (s * 0.28f), dy = (py - (baseY + s * 0.2f)) / (s * 0.22f);
            return dx * dx + dy * dy <= 1f && dx * dx + (dy + 0.35f) * (dy + 0.35f) >= 1f && dy >= 0;
        }, ink);
    }

    // ---- suits ----------------------------------------------------------------------------

    /// <summary>A suit symbol of the given height centred on (cx, cy).</summary>
    private static void Pip(Painter p, string suit, float cx, float cy, float size, Color ink)
    {
        float half = size / 2;
        Func<float, float, bool> inside = suit switch
        {
            "rp" => (u, v) => Heart(u, v),
            "rs" => (u, v) => MathF.Pow(MathF.Abs(u) / 0.74f, 0.9f) + MathF.Pow(MathF.Abs(v), 0.9f) <= 1f,
            "bp" => (u, v) => Heart(u / 0.86f, (-v - 0.14f) / 0.86f) || Stem(u, v),
            _ => (u, v) => Disc(u, v, 0, -0.42f, 0.36f) || Disc(u, v, -0.44f, 0.1f, 0.36f) || Disc(u, v, 0.44f, 0.1f, 0.36f)
                           || (MathF.Abs(u) < 0.14f && v > -0.3f && v < 0.3f) || Stem(u, v),
        };
        p.Shape(cx - half * 1.05f, cy - half * 1.05f, cx + half * 1.05f, cy + half * 1.05f,
            (x, y) => inside((x - cx) / half, (y - cy) / half), ink);
    }

    // Shapes in a unit square, u to the right and v downwards (texture rows).
    private static bool Heart(float u, float v)
    {
        if (Disc(u, v, -0.45f, -0.42f, 0.5f) || Disc(u, v, 0.45f, -0.42f, 0.5f)) return true;
        if (v < -0.42f || v > 0.95f) return false;
        float t = (v + 0.42f) / 1.37f;                          // 0 at the lobes' centres, 1 at the point
        return MathF.Abs(u) <= 0.95f * MathF.Pow(1 - t, 0.72f);
    }

    private static bool Stem(float u, float v) => v >= 0.2f && v <= 0.98f && MathF.Abs(u) <= 0.07f + 0.3f * MathF.Pow((v - 0.2f) / 0.78f, 2.2f);

    private static bool Disc(float u, float v, float cu, float cv, float r) => (u - cu) * (u - cu) + (v - cv) * (v - cv) <= r * r;

    // ---- back, badge, glow ----------------------------------------------------------------

    private static Sprite PaintBack()
    {
        var p = Blank(_ => Paper);
        float inset = 14, x0 = Rim + inset, y0 = Rim + inset, w = Width - 2 * inset, h = Height - 2 * inset;
        var deep = new Color(0.52f, 0.05f, 0.1f);
        var light = new Color(0.66f, 0.1f, 0.16f);
        p.RoundRect(x0, y0, w, h, 12, (x, y) =>
        {
            // A diamond lattice of thin light lines on deep red.
            float a = (x - x0 + y - y0) / 22f, b = (x - x0 - (y - y0)) / 22f;
            float da = MathF.Abs(a - MathF.Round(a)), db = MathF.Abs(b - MathF.Round(b));
            return MathF.Min(da, db) < 0.09f ? light : deep;
        });
        RingRect(p, x0 + 7, y0 + 7, w - 14, h - 14, 8, 3, Gold);
        float cx = Rim + Width / 2f, cy = Rim + Height / 2f;
        p.Circle(cx, cy, 62, Gold);
        p.Circle(cx, cy, 56, deep);
        Pip(p, "rp", cx, cy - 26, 30, Gold);
        Pip(p, "bp", cx + 26, cy, 30, Gold);
        Pip(p, "rs", cx, cy + 26, 30, Gold);
        Pip(p, "bl", cx - 26, cy, 30, Gold);
        return ToCardSprite(p, "back");
    }

    /// <summary>The outline of a rounded rectangle.</summary>
    private static void RingRect(Painter p, float x, float y, float w, float h, float r, float thickness, Color c)
    {
        bool Inside(float px, float py, float ix, float iy, float iw, float ih, float ir)
        {
            float lx = MathF.Abs(px - (ix + iw / 2)) - (iw / 2 - ir), ly = MathF.Abs(py - (iy + ih / 2)) - (ih / 2 - ir);
            float ox = MathF.Max(lx, 0), oy = MathF.Max(ly, 0);
            return ox * ox + oy * oy <= ir * ir && lx <= ir && ly <= ir;
        }
        p.Shape(x, y, x + w, y + h, (px, py) => Inside(px, py, x, y, w, h, r)
            && !Inside(px, py, x + thickness, y + thickness, w - 2 * thickness, h - 2 * thickness, Math.Max(0, r - thickness)), c);
    }

    private static Sprite PaintBadge()
    {
        const int size = 92;
        var p = new Painter(size, size);
        float c = size / 2f;
        p.Circle(c + 2, c + 3, 42, new Color(0, 0, 0, 0.35f));
        p.Circle(c, c, 42, new Color(0.62f, 0.4f, 0.05f));
        p.Circle(c, c, 38, (_, y) => Color.Lerp(new Color(1f, 0.9f, 0.45f), new Color(0.9f, 0.62f, 0.12f), y / size));
        var mask = Ink("J", 62, 60);
        if (mask != null) Stamp(p, mask, c - mask.width / 2f, c - mask.height / 2f + 1, Red);
        var s = p.ToSprite("jokerbadge");
        return new Sprite(s.texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), size / 0.3f) { name = "jokerbadge" };
    }

    private static Sprite PaintGlow()
    {
        const int w = 172, h = 231;
        var t = new Texture2D(w, h) { name = "cardglow" };
        // Distance outside a card-shaped rounded rectangle sets the alpha: full at the card's edge, none at the picture's edge.
        float hx = 58, hy = 85, r = 12, reach = 26;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float lx = MathF.Abs(x + 0.5f - w / 2f) - (hx - r), ly = MathF.Abs(y + 0.5f - h / 2f) - (hy - r);
                float d = MathF.Sqrt(MathF.Max(lx, 0) * MathF.Max(lx, 0) + MathF.Max(ly, 0) * MathF.Max(ly, 0)) + MathF.Min(MathF.Max(lx, ly), 0) - r;
                float a = d <= 0 ? 1f : MathF.Pow(Math.Clamp(1f - d / reach, 0f, 1f), 1.6f);
                t.SetPixel(x, y, new Color(1f, 0.9f, 0.42f, a));
            }
        t.Apply();
        return new Sprite(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f) { name = "cardglow" };
    }
}
