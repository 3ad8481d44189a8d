/*
 * Draws the home screen's pictures in code. The public methods hand Cached a key, a picture size
 * and a drawing callback; Cached runs the callback on a new Painter only when the key is new, and
 * returns the kept sprite after that. Tile picks one of five such pictures by game name. Callbacks
 * work in pixels with y growing downwards, and later shapes cover earlier ones. The cache takes no
 * lock, so calls belong on one thread.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>The home screen's pictures, drawn in code once and kept: game tiles, icons, ticks, the floating coins.</summary>
public static class HomeArt
{
    private static readonly Dictionary<string, Sprite> _cache = new();

    private static Sprite Cached(string key, int w, int h, Action<Painter> draw)
    {
        // A known key wins outright: w, h and draw are then ignored, so two pictures must not
        // share a key.
        if (_cache.TryGetValue(key, out var s)) return s;
        var p = new Painter(w, h);
        draw(p);
        return _cache[key] = p.ToSprite(key);
    }

    private static readonly Color Red = new(0.86f, 0.2f, 0.3f), Blue = new(0.2f, 0.45f, 0.85f), Green = new(0.15f, 0.6f, 0.35f);

    /// <summary>The picture of a game tile, by game.</summary>
    public static Sprite Tile(string game) => game switch
    {
        "Point Rummy" => Cached("tile-point", 280, 230, p =>
        {
            p.Fan(140, 118, 70, 0.3f, Painter.Suit.Spade, Painter.Suit.Heart, Painter.Suit.Club, Painter.Suit.Diamond);
        }),
        "Pool Rummy" => Cached("tile-pool", 280, 230, p =>
        {
            // The chips go down first so that the fan overlaps them.
            p.Chip(70, 165, 44, Blue);
            p.Chip(210, 165, 44, Red);
            p.Fan(140, 100, 62, 0.28f, Painter.Suit.Heart, Painter.Suit.Spade, Painter.Suit.Heart);
        }),
        "Deal Rummy" => Cached("tile-deal", 280, 230, p =>
        {
            p.Card(30, 70, 74, 104, Painter.Suit.Club, -0.5f);
            p.Card(176, 70, 74, 104, Painter.Suit.Diamond, 0.5f);
            p.Card(103, 40, 74, 104, Painter.Suit.Spade);
            p.Coin(140, 190, 30);
        }),
        "Teen Patti" => Cached("tile-teenpatti", 280, 230, p =>
        {
            p.Fan(140, 110, 78, 0.32f, Painter.Suit.Diamond, Painter.Suit.Spade, Painter.Suit.Heart);
            p.Chip(52, 190, 30, Green);
            p.Coin(228, 192, 28);
        }),
        _ => Cached("tile-tournament", 280, 230, p =>
        {
            // Any name but the four above gets this trophy.
            p.Trophy(140, 20, 190);
            p.Star(42, 60, 18, new Color(1f, 0.85f, 0.4f));
            p.Star(238, 80, 14, new Color(1f, 0.85f, 0.4f));
        }),
    };

    /// <summary>
    /// The centre is 46 rather than 48 to leave room for the coin's shadow, which reaches 46 + 4.8
    /// + 40 = 90.8 of the 96 pixels.
    /// </summary>
    public static Sprite CoinIcon() => Cached("coin", 96, 96, p => p.Coin(46, 46, 40));

    public static Sprite ChipIcon() => Cached("chip", 96, 96, p => p.Chip(46, 46, 40, Red));

    public static Sprite CardIcon() => Cached("card-pair", 120, 120, p =>
    {
        p.Card(14, 22, 56, 78, Painter.Suit.Heart, -0.3f);
        p.Card(48, 18, 56, 78, Painter.Suit.Spade, 0.25f);
    });

    /// <summary>A circular refresh arrow.</summary>
    public static Sprite RefreshIcon() => Cached("refresh", 64, 64, p =>
    {
        var c = Color.white;
        p.Shape(0, 0, 64, 64, (x, y) =>
        {
            float dx = x - 32, dy = y - 32, d = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathF.Atan2(dy, dx);
            // A ring band 7 wide, open on the left: angles run from -2.4 to 2.6, leaving a gap of
            // about 1.28 radians around the ±π seam. The triangle below covers the upper end of
            // the arc, near (18, 19), as its arrowhead.
            return d is >= 16 and <= 23 && a > -2.4f && a < 2.6f;
        }, c);
        p.Polygon(new Vector2[] { new(12, 8), new(30, 16), new(12, 28) }, c);
    });

    /// <summary>Three bars: the menu button.</summary>
    public static Sprite MenuIcon() => Cached("menu", 64, 64, p =>
    {
        for (int i = 0; i < 3; i++) p.RoundRect(10, 14 + i * 15, 44, 8, 4, Color.white);
    });

    public static Sprite CloseIcon() => Cached("close", 64, 64, p =>
    {
        p.Circle(32, 32, 30, new Color(0.85f, 0.25f, 0.22f));
        p.RoundRect(14, 28, 36, 8, 4, Color.white, MathF.PI / 4);
        p.RoundRect(14, 28, 36, 8, 4, Color.white, -MathF.PI / 4);
    });

    public static Sprite Tick() => Cached("tick", 64, 64, p =>
    {
        p.Circle(32, 32, 30, new Color(0.2f, 0.7f, 0.35f));
        // The short bar runs down to the right and the long one up to the right; they meet near
        // (29, 43).
        p.RoundRect(12, 32, 22, 9, 4, Color.white, MathF.PI / 4);
        p.RoundRect(22, 26, 34, 9, 4, Color.white, -MathF.PI / 4);
    });

    /// <summary>A gold frame for the avatar: a rounded square ring whose inner corners stay clear of a square picture inset by 8.</summary>
    public static Sprite AvatarRing() => Cached("avatar-ring", 128, 128, p =>
        p.Shape(0, 0, 128, 128, (x, y) =>
        {
            static bool InRound(float x, float y, float x0, float y0, float x1, float y1, float r)
            {
                // Clamping finds the nearest point of the box shrunk by r, so only corners are cut
                // round. The box must be at least 2r wide and high, or Math.Clamp throws.
                float cx = Math.Clamp(x, x0 + r, x1 - r), cy = Math.Clamp(y, y0 + r, y1 - r);
                return x >= x0 && x <= x1 && y >= y0 && y <= y1 && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
            }
            return InRound(x, y, 1, 1, 127, 127, 18) && !InRound(x, y, 9, 9, 119, 119, 4);
        }, Art.Gold));

    /// <summary>A bell for the notifications button.</summary>
    public static Sprite BellIcon() => Cached("bell", 64, 64, p =>
    {
        p.Shape(10, 6, 54, 50, (x, y) =>
        {
            float t = (y - 10) / 36f;
            // The half width grows from 8 at y = 10 to 22 at y = 46, just filling the box from 10
            // to 54. Down to y = 18 a circle of radius 10 also limits it, which rounds the crown.
            float half = 8 + 14 * MathF.Sqrt(Math.Clamp(t, 0, 1));
            return y >= 10 && y <= 46 && MathF.Abs(x - 32) <= half && (y > 18 || (x - 32) * (x - 32) + (y - 18) * (y - 18) <= 100);
        }, Art.Gold);
        p.RoundRect(6, 44, 52, 7, 3, Art.Gold);
        p.Circle(32, 54, 6, Art.Gold);
    });

    /// <summary>A cog wheel for the settings.</summary>
    public static Sprite GearIcon() => Cached("gear", 64, 64, p =>
    {
        var c = new Color(0.8f, 0.85f, 0.95f);
        p.Shape(0, 0, 64, 64, (x, y) =>
        {
            float dx = x - 32, dy = y - 32, d = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathF.Atan2(dy, dx);
            // cos(8a) peaks eight times a turn, giving eight teeth out to 28 with gaps at 22. The
            // factor must stay whole, or the teeth would break where Atan2 jumps from π to -π.
            float tooth = MathF.Cos(a * 8) > 0.2f ? 28 : 22;
            return d <= tooth && d >= 9;
        }, c);
    });

    /// <summary>A gift box for the daily reward.</summary>
    public static Sprite GiftIcon() => Cached("gift", 64, 64, p =>
    {
        p.RoundRect(8, 26, 48, 32, 4, Red);
        p.RoundRect(4, 18, 56, 12, 3, new Color(0.95f, 0.35f, 0.4f));
        p.RoundRect(28, 18, 8, 40, 1, Art.Gold);
        p.Circle(24, 14, 7, Art.Gold);
        p.Circle(40, 14, 7, Art.Gold);
    });
}
