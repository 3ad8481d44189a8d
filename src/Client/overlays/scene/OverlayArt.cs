using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The overlays' own pictures, drawn once per process: the 9-slice box with curved corners that the arrow, the
/// finish button, the panel, its tabs and the header bar share, and the four suit pips of the discard grid.
/// </summary>
public static class OverlayArt
{
    private static Sprite? _rounded;
    private static readonly Sprite?[] _pips = new Sprite?[4];
    private static readonly object _lock = new();

    /// <summary>
    /// A white 64 by 64 box whose four 16 by 16 corners are rounded with a radius of 16 (their edge smoothed over a
    /// pixel), with borders of 16 all round, so it stretches as a 9-slice.
    /// </summary>
    public static Sprite RoundedSprite()
    {
        lock (_lock) return _rounded ??= PaintRounded();
    }

    private static Sprite PaintRounded()
    {
        const int size = 64, corner = 16;
        var t = new Texture2D(size, size) { name = "overlay-rounded", filterMode = FilterMode.Bilinear };
        for (int i = 0; i < size; i++)
        {
            float row = i < corner ? corner - i : i >= size - corner ? i - (size - corner - 1) : 0;
            for (int j = 0; j < size; j++)
            {
                float col = j < corner ? corner - j : j >= size - corner ? j - (size - corner - 1) : 0;
                float alpha = 1f;
                if ((i < corner || i >= size - corner) && row > 0 && col > 0)
                    alpha = Math.Clamp(corner - MathF.Sqrt(col * col + row * row) + 0.5f, 0f, 1f);
                t.SetPixel(j, i, new Color(1f, 1f, 1f, alpha));
            }
        }
        t.Apply();
        return new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(corner, corner, corner, corner)) { name = "overlay-rounded" };
    }

    /// <summary>The rows of the discard grid: spade, heart, club, diamond.</summary>
    public static readonly string[] SuitPrefixes = { "BP", "RP", "BL", "RS" };

    /// <summary>The white pip of a row's suit (0 spade, 1 heart, 2 club, 3 diamond), tinted by the image colour.</summary>
    public static Sprite SuitSprite(int row)
    {
        lock (_lock) return _pips[row] ??= PaintPip(row);
    }

    private static Sprite PaintPip(int row)
    {
        const int size = 64;
        var t = new Texture2D(size, size) { name = "overlay-pip-" + SuitPrefixes[row] };
        for (int i = 0; i < size; i++) // i counts rows from the bottom
            for (int j = 0; j < size; j++)
            {
                float u = 2f * j / 63f - 1f, v = 2f * i / 63f - 1f;
                bool inside = row switch
                {
                    0 => Spade(u, v),
                    1 => Heart(u, v),
                    2 => Club(u, v),
                    _ => MathF.Abs(u) + MathF.Abs(v) <= 0.92f,
                };
                t.SetPixel(j, size - 1 - i, new Color(1f, 1f, 1f, inside ? 1f : 0f));
            }
        t.Apply();
        return new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f)) { name = t.name };
    }

    public static bool Disc(float u, float v, float cu, float cv, float r) => (u - cu) * (u - cu) + (v - cv) * (v - cv) <= r * r;

    /// <summary>A stem widening downwards from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static bool Stem(float u, float v, float top, float bottom, float half, float spread)
    {
        if (v > top || v < bottom) return false;
        float k = Math.Clamp((v - top) / (bottom - top), 0f, 1f);
        return MathF.Abs(u) <= half + spread * k;
    }

    public static bool Spade(float u, float v) =>
        Disc(u, v, -0.34f, 0.05f, 0.4f) || Disc(u, v, 0.34f, 0.05f, 0.4f)
        || (v >= 0.05f && v <= 0.95f && MathF.Abs(u) <= 0.72f * (0.95f - v))
        || Stem(u, v, -0.3f, -0.88f, 0.09f, 0.21f);

    public static bool Heart(float u, float v) =>
        Disc(u, v, -0.33f, 0.3f, 0.42f) || Disc(u, v, 0.33f, 0.3f, 0.42f)
        || (v >= -0.95f && v <= 0.34f && MathF.Abs(u) <= 0.58f * (v + 0.95f));

    private static bool Club(float u, float v) =>
        Disc(u, v, 0f, 0.36f, 0.38f) || Disc(u, v, -0.4f, -0.1f, 0.36f) || Disc(u, v, 0.4f, -0.1f, 0.36f) || Disc(u, v, 0f, 0.02f, 0.26f)
        || Stem(u, v, -0.2f, -0.9f, 0.08f, 0.22f);
}
