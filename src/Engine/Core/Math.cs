/*
 * Supplies small value types for colours and rectangles, plus scalar helpers for interpolation and
 * easing. Nothing here keeps shared state: operations return new values, though the struct fields
 * themselves are public and can be changed in place. Clamped colour and scalar blends limit t
 * before applying the same linear formula as their unclamped forms. Colour parsing funnels its hex
 * forms through the byte conversion, and rectangle intersection rebuilds its result from corner
 * coordinates.
 */
using System.Numerics;

namespace Engine;

/// <summary>An RGBA colour with components in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    /// <summary>
    /// Components are stored as given, without clamping, so products and extrapolated blends can
    /// hold values outside 0..1.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Colour from 0..255 bytes.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (and a few colour names); false when unreadable.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Set before any check, so a caller that ignores a false result still gets opaque white.
        color = white;
        if (string.IsNullOrEmpty(text)) return false;
        switch (text.ToLowerInvariant())
        {
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "red": color = red; return true;
            // Named colours here need not match the static properties: this green is half as
            // bright as Color.green, and yellow below is pure (1, 1, 0).
            case "green": color = new Color(0, 0.5f, 0); return true;
            case "blue": color = new Color(0, 0, 1); return true;
            case "yellow": color = new Color(1, 1, 0); return true;
            case "orange": color = new Color(1, 0.65f, 0); return true;
            case "grey": case "gray": color = gray; return true;
        }
        if (text[0] != '#') return false;
        var hex = text.AsSpan(1);
        static bool H(ReadOnlySpan<char> s, out byte v) => byte.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out v);
        if (hex.Length == 3)
        {
            // Each short digit is doubled into a full byte: "#F80" reads as FF, 88, 00, giving
            // about (1, 0.533, 0). The colour is assigned only after all three parse.
            if (!H(new string(hex[0], 2), out var r3) || !H(new string(hex[1], 2), out var g3) || !H(new string(hex[2], 2), out var b3)) return false;
            color = FromBytes(r3, g3, b3); return true;
        }
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!H(hex[..2], out var r) || !H(hex[2..4], out var g) || !H(hex[4..6], out var b)) return false;
        // Six-digit input keeps this opaque alpha; eight digits overwrite it from the last pair.
        byte a = 255;
        if (hex.Length == 8 && !H(hex[6..8], out a)) return false;
        color = FromBytes(r, g, b, a);
        return true;
    }

    public static Color Lerp(Color x, Color y, float t) => LerpUnclamped(x, y, Math.Clamp(t, 0f, 1f));
    /// <summary>
    /// A t outside 0..1 extrapolates past the endpoints, and alpha is blended independently of the
    /// colour channels.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Compares exactly, with no tolerance, so colours reached by different arithmetic may differ.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>An axis-aligned rectangle: x,y is the minimum corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    /// <summary>
    /// The minimum edges are inside and the maximum edges outside, so a point on the border between
    /// adjoining rectangles belongs to just one. A zero or negative size contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    /// <summary>
    /// Corners are not reordered; a maximum below its minimum gives a negative size.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        // Rectangles that only touch, or miss each other, give zero size at the larger minimum
        // corner. Otherwise (0, 0, 10, 10) and (5, 5, 10, 10) give (5, 5, 5, 5).
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }
    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override string ToString() => $"Rect({x}, {y}, {width}, {height})";
}

public static class Mathf
{
    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 to avoid dividing by zero. Reversed ranges work: from 10 to 0, 2.5 gives
    /// 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>
    /// Tolerance is 1e-5 up to magnitude 1, then grows with the larger operand: near 1000 it is
    /// about 0.01.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < 1e-5f * MathF.Max(1f, MathF.Max(MathF.Abs(a), MathF.Abs(b)));
    /// <summary>
    /// Lands exactly on the target instead of overshooting: from 0 to 10 by 3 gives 3, 6, 9, 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>
    /// One frame of smoothing toward a target (current + (target − current) × clamp01(t)) that arrives: once the
    /// step lands within <paramref name="snap"/> of the target it is the target, so the value stops changing and
    /// the screen can rest, where the plain formula only halves the gap for ever.
    /// </summary>
    public static float EaseToward(float current, float target, float t, float snap)
    {
        // With target 10, t 0.5 and snap 0.1, starting at 0 gives 5, 7.5, 8.75 and so on; the
        // seventh call leaves a gap of about 0.078 and returns 10.
        float next = current + (target - current) * Clamp01(t);
        return MathF.Abs(target - next) <= snap ? target : next;
    }
}
