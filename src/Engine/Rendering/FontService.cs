using System.Buffers.Binary;
using System.Text;
using FontStashSharp;
using StbTrueTypeSharp;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine;

/// <summary>One glyph of a laid-out line: which characters of the text it is and where its pen stands.</summary>
internal readonly record struct GlyphPlacement(int start, int length, float pen);

/// <summary>
/// Text measurement and glyph source, from the font file itself and FontStashSharp. It needs no graphics
/// device: the headless host measures with it, and the window backend places every glyph where this service
/// measured it, so a measured width is the drawn width.
/// <para>
/// Sizes are em sizes in pixels (the font's design square, as most engines and editors mean it). Widths come
/// from the font's own advances and kerning in design units, so they scale exactly with the size: a line laid
/// out at a reference size and scaled to the window lands where the window draws it. Glyph images come from
/// FontStashSharp at whole pixel sizes, so they stay crisp.
/// </para>
/// </summary>
public sealed class FontService : IFontService
{
    private sealed class Face
    {
        public FontSystem? system;
        public StbTrueType.stbtt_fontinfo? info;
        public float unitsPerEm = 1f;
        public int ascender, descender, lineGap;
        /// <summary>FontStashSharp sizes fonts by ascent-to-descent height: pixel size per em pixel.</summary>
        public float emToPixelHeight = 1f;
        public int spaceGlyph, spaceAdvance;
        public readonly Dictionary<int, DynamicSpriteFont> sizes = new();
        public readonly Dictionary<int, (int glyph, int advance)> glyphs = new();
        public readonly Dictionary<long, int> kerning = new();
    }

    private readonly Dictionary<string, Face> _faces = new(StringComparer.Ordinal);
    private readonly List<GlyphPlacement> _scratch = new();
    private readonly object _lock = new();

    /// <summary>Advance width of one line: a trailing space counts, kerning applies, characters the font lacks measure as spaces.</summary>
    public float MeasureWidth(Font font, float size, string text)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        lock (_lock)
        {
            var face = FaceOf(font);
            if (face.info == null) return EstimateWidth(size, text);
            _scratch.Clear();
            return Place(face, size, text, _scratch);
        }
    }

    /// <summary>The font's line spacing (ascent + descent + line gap) at the size.</summary>
    public float LineHeight(Font font, float size)
    {
        lock (_lock)
        {
            var face = FaceOf(font);
            if (face.info == null) return Math.Max(size, 0f) * 1.2f;
            return (face.ascender - face.descender + face.lineGap) / face.unitsPerEm * Math.Max(size, 0f);
        }
    }

    /// <summary>
    /// Reads and parses the font files on a worker thread, so that the first text to be measured finds them
    /// ready (a face takes some 25 ms). A measurement that comes first simply waits for its face.
    /// </summary>
    public void LoadInBackground(params Font?[] fonts)
    {
        var thread = new Thread(() =>
        {
            foreach (var font in fonts)
                if (font != null)
                    lock (_lock) FaceOf(font);
        }) { IsBackground = true, Name = "font loading" };
        thread.Start();
    }

    /// <summary>True when the font's file could be read and parsed.</summary>
    public bool IsAvailable(Font font)
    {
        lock (_lock) return FaceOf(font).info != null;
    }

    /// <summary>The whole pixel size FontStashSharp renders an em size at (at least 1).</summary>
    public int PixelSize(Font font, float size)
    {
        lock (_lock) return PixelSize(FaceOf(font), size);
    }

    /// <summary>The glyphs of a line at an em size with their pen positions in pixels; returns the line's width.</summary>
    internal float Layout(Font font, float size, string text, List<GlyphPlacement> into)
    {
        into.Clear();
        if (string.IsNullOrEmpty(text)) return 0f;
        lock (_lock)
        {
            var face = FaceOf(font);
            return face.info == null ? 0f : Place(face, size, text, into);
        }
    }

    /// <summary>The FontStashSharp font for an em size, or null when the font file is missing or unreadable.</summary>
    internal DynamicSpriteFont? GetFont(Font font, float size)
    {
        lock (_lock)
        {
            var face = FaceOf(font);
            if (face.system == null) return null;
            int px = PixelSize(face, size);
            if (!face.sizes.TryGetValue(px, out var f))
            {
                f = face.system.GetFont(px);
                face.sizes[px] = f;
            }
            return f;
        }
    }

    /// <summary>Ink bounds of a line as FontStashSharp draws it at the origin: left, top, right, bottom.</summary>
    internal (float x0, float y0, float x1, float y1)? InkBounds(Font font, float size, string text)
    {
        lock (_lock)
        {
            var f = GetFont(font, size);
            if (f == null) return null;
            var b = f.TextBounds(text, XnaVector2.Zero);
            return (b.X, b.Y, b.X2, b.Y2);
        }
    }

    // ---- measuring ----------------------------------------------------------------------------

    private static float Place(Face face, float size, string text, List<GlyphPlacement> into)
    {
        float scale = Math.Max(size, 0f) / face.unitsPerEm;
        int pen = 0, previous = -1;
        for (int i = 0; i < text.Length;)
        {
            int start = i, cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i += 2;
            }
            else i++;
            if (cp < 32 || cp == 127) continue; // control characters take no room and draw nothing
            var (glyph, advance) = GlyphOf(face, cp);
            if (previous >= 0) pen += KerningOf(face, previous, glyph);
            into.Add(new GlyphPlacement(start, i - start, pen * scale));
            pen += advance;
            previous = glyph;
        }
        return pen * scale;
    }

    private static (int glyph, int advance) GlyphOf(Face face, int codepoint)
    {
        if (face.glyphs.TryGetValue(codepoint, out var g)) return g;
        int index = StbTrueType.stbtt_FindGlyphIndex(face.info, codepoint);
        if (index == 0) g = (face.spaceGlyph, face.spaceAdvance); // drawn as FontStashSharp's stand-in, a space
        else g = (index, Advance(face.info!, index));
        face.glyphs[codepoint] = g;
        return g;
    }

    private static int KerningOf(Face face, int left, int right)
    {
        long key = ((long)left << 32) | (uint)right;
        if (face.kerning.TryGetValue(key, out var k)) return k;
        k = StbTrueType.stbtt_GetGlyphKernAdvance(face.info, left, right);
        face.kerning[key] = k;
        return k;
    }

    private static unsafe int Advance(StbTrueType.stbtt_fontinfo info, int glyph)
    {
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &advance, &bearing);
        return advance;
    }

    private static int PixelSize(Face face, float size) =>
        Math.Max(1, (int)MathF.Round(Math.Max(size, 0f) * face.emToPixelHeight));

    /// <summary>A stand-in width when the font file is missing, so layout still works.</summary>
    private static float EstimateWidth(float size, string text) => size * 0.55f * text.Length;

    // ---- loading ------------------------------------------------------------------------------

    private Face FaceOf(Font font)
    {
        if (_faces.TryGetValue(font.path, out var face)) return face;
        face = new Face();
        _faces[font.path] = face;
        try
        {
            var bytes = File.ReadAllBytes(font.path);
            var metrics = ReadMetrics(bytes) ?? throw new InvalidDataException("not a TrueType or OpenType font");
            var info = StbTrueType.CreateFont(bytes, 0) ?? throw new InvalidDataException("the font tables could not be read");
            var system = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0 });
            system.AddFont(bytes);
            (face.unitsPerEm, face.ascender, face.descender, face.lineGap) = metrics;
            face.emToPixelHeight = (face.ascender - face.descender) / face.unitsPerEm;
            face.info = info;
            face.system = system;
            face.spaceGlyph = StbTrueType.stbtt_FindGlyphIndex(info, ' ');
            face.spaceAdvance = Advance(info, face.spaceGlyph);
        }
        catch (Exception e)
        {
            face.info = null;
            face.system = null;
            Debug.LogWarning($"Font '{font.name}' could not be loaded from {font.path} ({e.Message}); text is measured roughly and not drawn.");
        }
        return face;
    }

    /// <summary>Units per em (head) and ascender, descender and line gap (hhea); null when the tables cannot be read.</summary>
    internal static (float unitsPerEm, int ascender, int descender, int lineGap)? ReadMetrics(ReadOnlySpan<byte> ttf)
    {
        try
        {
            int numTables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
            int head = -1, hhea = -1;
            for (int i = 0; i < numTables; i++)
            {
                var rec = ttf.Slice(12 + i * 16, 16);
                var tag = Encoding.ASCII.GetString(rec[..4]);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                if (tag == "head") head = offset;
                else if (tag == "hhea") hhea = offset;
            }
            if (head < 0 || hhea < 0) return null;
            int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(ttf[(head + 18)..]);
            int ascender = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 4)..]);
            int descender = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 6)..]);
            int lineGap = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 8)..]);
            if (unitsPerEm <= 0 || ascender - descender <= 0) return null;
            return (unitsPerEm, ascender, descender, Math.Max(0, lineGap));
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}
