using System.Numerics;
using Engine;

namespace Client;

/// <summary>The project's own pictures, drawn in code once and cached: panels, bars, felt and the logo parts.</summary>
public static class Art
{
    private static readonly Dictionary<string, Sprite> _cache = new();

    // Pictures may be drawn ahead on a worker thread (the splash's, while the window opens); one made while
    // another thread asks for it is waited for, never made twice.
    internal static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (_cache)
        {
            if (!_cache.TryGetValue(key, out var s)) _cache[key] = s = make();
            return s;
        }
    }

    /// <summary>A white rounded rectangle with 9-slice borders, tinted by the image colour.</summary>
    public static Sprite RoundedRect(int radius = 24) =>
        Rounded("round" + radius, radius, fromEdge => Math.Clamp(fromEdge + 0.5f, 0f, 1f));

    /// <summary>The outline of a rounded rectangle (a focus ring), 9-slice, tinted by the image colour.</summary>
    public static Sprite RoundedOutline(int radius = 20, float thickness = 4f) =>
        Rounded($"outline{radius}/{thickness}", radius,
            fromEdge => Math.Clamp(fromEdge + 0.5f, 0f, 1f) * Math.Clamp(thickness - fromEdge + 0.5f, 0f, 1f));

    /// <summary>
    /// A white 9-slice shape with rounded corners whose alpha is a function of the distance inwards from the
    /// rounded edge (the middle reads as the radius).
    /// </summary>
    private static Sprite Rounded(string key, int radius, Func<float, float> alphaAt) => Cached(key, () =>
    {
        int size = radius * 2 + 4;
        var t = new Texture2D(size, size) { name = key };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                t.SetPixel(x, y, new Color(1, 1, 1, alphaAt(radius - d)));
            }
        var b = radius + 1;
        return new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b)) { name = key };
    });

    /// <summary>A tick (a check mark) on a transparent square, anti-aliased.</summary>
    public static Sprite CheckMark() => Cached("check", () =>
    {
        const int s = 64;
        var t = new Texture2D(s, s) { name = "check" };
        // Two strokes of the tick: down to the dip, then up to the right (texture rows run top to bottom).
        var a = new Vector2(12, 32); var b = new Vector2(26, 46); var c = new Vector2(53, 16);
        const float half = 5f;
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = MathF.Min(DistanceToSegment(p, a, b), DistanceToSegment(p, b, c));
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(half - d + 0.5f, 0f, 1f)));
            }
        return Sprite.Create(t);
    });

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float k = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * k);
    }

    /// <summary>A soft radial vignette of two colours: the felt of the tables and the splash.</summary>
    public static Sprite Felt(Color centre, Color edge, string key = "felt") => Cached(key, () =>
    {
        const int w = 480, h = 270;
        // Drawn magnified over the whole screen: the nearest texel looks the same as a blend of four and is
        // much cheaper to fill on a software renderer.
        var t = new Texture2D(w, h) { name = key, filterMode = FilterMode.Point };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x - w / 2f) / (w / 2f), dy = (y - h / 2f) / (h / 2f);
                float d = Math.Clamp(MathF.Sqrt(dx * dx * 0.8f + dy * dy), 0f, 1.2f) / 1.2f;
                float n = ((x * 73856093) ^ (y * 19349663)) % 7 / 400f; // a little grain against banding
                t.SetPixel(x, y, Color.Lerp(centre, edge, d * d + n));
            }
        return Sprite.Create(t);
    });

    /// <summary>
    /// A playing-card face shape: white with a thin grey edge and rounded corners, inside a one-texel transparent
    /// border so that a turned card's edges come out smooth under linear filtering (the frame is not multisampled).
    /// </summary>
    public static Sprite CardBlank() => Cached("card", () =>
    {
        const int m = 1, w = 120 + 2 * m, h = 168 + 2 * m, r = 12;
        var t = new Texture2D(w, h) { name = "card" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cx = Math.Clamp(x + 0.5f, m + r, w - m - r), cy = Math.Clamp(y + 0.5f, m + r, h - m - r);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float a = Math.Clamp(r - d + 0.5f, 0f, 1f);
                float edge = Math.Clamp(r - d - 2.5f, 0f, 1f);
                var c = Color.Lerp(new Color(0.55f, 0.55f, 0.6f), new Color(0.99f, 0.99f, 0.97f), edge);
                t.SetPixel(x, y, c.WithAlpha(a));
            }
        const int b = m + r + 2;
        return new Sprite(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b)) { name = "card" };
    });

    /// <summary>A soft round glow, white in the middle fading to nothing.</summary>
    public static Sprite Glow() => Cached("glow", () =>
    {
        const int s = 128;
        var t = new Texture2D(s, s) { name = "glow" };
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float dx = (x + 0.5f - s / 2f) / (s / 2f), dy = (y + 0.5f - s / 2f) / (s / 2f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a));
            }
        return Sprite.Create(t);
    });

    public static readonly Color Gold = new(0.98f, 0.78f, 0.28f);
    public static readonly Color DeepGreen = new(0.03f, 0.22f, 0.14f);
    public static readonly Color FeltGreen = new(0.07f, 0.42f, 0.26f);
    public static readonly Color Night = new(0.05f, 0.07f, 0.12f);
    public static readonly Color Panel = new(0.09f, 0.12f, 0.2f);
    public static readonly Color Accent = new(0.93f, 0.33f, 0.22f);
}
