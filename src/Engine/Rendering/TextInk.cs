using StbTrueTypeSharp;

namespace Engine;

/// <summary>The coverage of some text's ink, row 0 at the top, cut to the ink's bounds.</summary>
public sealed class InkMask
{
    public InkMask(int width, int height, byte[] alpha) { this.width = width; this.height = height; this.alpha = alpha; }

    public int width { get; }
    public int height { get; }
    /// <summary>0 to 255 per pixel, rows top to bottom.</summary>
    public byte[] alpha { get; }

    public float this[int x, int y] => alpha[y * width + x] / 255f;
}

/// <summary>
/// Rasterises a line of text from a font file into a coverage mask, for pictures drawn in code (a playing card's
/// index, a badge's letter). Sizes are em sizes in pixels; <c>scaleX</c> narrows or widens the glyphs.
/// </summary>
public static class TextInk
{
    private static readonly Dictionary<string, StbTrueType.stbtt_fontinfo?> _faces = new(StringComparer.Ordinal);

    /// <summary>The ink of one line of text, or null when the font cannot be read or the text has no ink.</summary>
    public static unsafe InkMask? Render(Font font, string text, float emPixels, float scaleX = 1f)
    {
        if (string.IsNullOrEmpty(text) || emPixels <= 0f || scaleX <= 0f) return null;
        lock (_faces)
        {
            var info = FaceOf(font);
            if (info == null) return null;
            float sy = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, emPixels), sx = sy * scaleX;
            // First the glyph boxes along the pen, then the glyphs into one canvas over their union.
            var glyphs = new List<(int cp, float pen, int x0, int y0, int x1, int y1)>();
            float penX = 0f;
            int previous = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
            foreach (var rune in text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (previous != 0) penX += StbTrueType.stbtt_GetCodepointKernAdvance(info, previous, cp) * sx;
                int x0, y0, x1, y1, advance, bearing;
                float shift = penX - MathF.Floor(penX);
                StbTrueType.stbtt_GetCodepointBitmapBoxSubpixel(info, cp, sx, sy, shift, 0f, &x0, &y0, &x1, &y1);
                int baseX = (int)MathF.Floor(penX);
                if (x1 > x0 && y1 > y0)
                {
                    glyphs.Add((cp, penX, x0, y0, x1, y1));
                    minX = Math.Min(minX, baseX + x0); maxX = Math.Max(maxX, baseX + x1);
                    minY = Math.Min(minY, y0); maxY = Math.Max(maxY, y1);
                }
                StbTrueType.stbtt_GetCodepointHMetrics(info, cp, &advance, &bearing);
                penX += advance * sx;
                previous = cp;
            }
            if (glyphs.Count == 0) return null;
            int w = maxX - minX, h = maxY - minY;
            var canvas = new byte[w * h];
            foreach (var (cp, pen, x0, y0, x1, y1) in glyphs)
            {
                int gw = x1 - x0, gh = y1 - y0;
                var glyph = new byte[gw * gh];
                float shift = pen - MathF.Floor(pen);
                fixed (byte* p = glyph)
                    StbTrueType.stbtt_MakeCodepointBitmapSubpixel(info, p, gw, gh, gw, sx, sy, shift, 0f, cp);
                int ox = (int)MathF.Floor(pen) + x0 - minX, oy = y0 - minY;
                for (int y = 0; y < gh; y++)
                    for (int x = 0; x < gw; x++)
                    {
                        int i = (oy + y) * w + ox + x;
                        canvas[i] = Math.Max(canvas[i], glyph[y * gw + x]);
                    }
            }
            return new InkMask(w, h, canvas);
        }
    }

    private static StbTrueType.stbtt_fontinfo? FaceOf(Font font)
    {
        if (_faces.TryGetValue(font.path, out var info)) return info;
        try { info = StbTrueType.CreateFont(File.ReadAllBytes(font.path), 0); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning($"Font '{font.name}' could not be read for drawing ({e.Message}).");
            info = null;
        }
        _faces[font.path] = info;
        return info;
    }
}
