using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Engine;

/// <summary>
/// Draws a <see cref="DrawList"/> into an image on the CPU, for screenshots without a window. It follows the
/// window backend closely enough that the two pictures look alike:
/// <list type="bullet">
/// <item>quads are two triangles with affine texture mapping, bilinear clamped sampling of premultiplied texels,
/// the colour tint and source-over blending; edges get 4× multisample coverage with the usual rotated-grid
/// sample pattern, kept per sample where an edge crosses a pixel and averaged at the end (so quads that share a
/// fractional edge leave no seam). The window draws without multisampling, its smooth edges coming from the
/// sprites' own soft borders under linear filtering, so where a sprite has those the two pictures agree; a
/// straight edge of plain colour is softer here than on the window's whole pixels;</item>
/// <item>text is laid out by <see cref="FontService.Layout"/> at the size it ends up on screen, and every glyph
/// is the coverage bitmap FontStashSharp's own rasteriser makes from the same font file, placed where
/// FontStashSharp places it (unrotated glyphs on whole pixels, rotated ones as rotated textured quads);</item>
/// <item>clip rectangles are rounded to whole pixels like the window's scissor.</item>
/// </list>
/// The result is opaque. The frame is cut into bands of rows drawn in parallel, each band running through the
/// whole list in order, so the picture is the same as drawing it in one pass.
/// </summary>
public static class SoftwareRasterizer
{
    // 4× multisample positions inside a pixel (the standard rotated grid, in sixteenths around the centre).
    private static readonly float[] SampleX = { 0.375f, 0.875f, 0.125f, 0.625f };
    private static readonly float[] SampleY = { 0.125f, 0.375f, 0.625f, 0.875f };

    /// <summary>Renders the list at the size; text is left out when <paramref name="fonts"/> is null.</summary>
    public static Texture2D Render(DrawList list, int width, int height, FontService? fonts)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        var frame = _frame is { } f && f.Width == width && f.Height == height ? f : _frame = new Frame(width, height);
        return frame.Render(list, fonts);
    }

    /// <summary>The last frame's buffers on this thread, reused while the size stays the same.</summary>
    [ThreadStatic] private static Frame? _frame;

    // ---- what to draw ---------------------------------------------------------------------------

    /// <summary>
    /// One thing to put on the frame, resolved from the list once before the bands start: a quad with its texels
    /// (null for plain colour), or an unrotated glyph's coverage on whole pixels. Colours are premultiplied.
    /// </summary>
    private struct Op
    {
        public GlyphBitmap? glyph;
        public int gx, gy;
        public Vector4[]? texels;
        public int tw, th;
        public Vector2 p0, p1, p2, p3, uv0, uv1;
        public Vector4 tint;
        /// <summary>Clip in whole pixels, already within the frame.</summary>
        public int cx0, cy0, cx1, cy1;
        /// <summary>Rows the op can touch, [top, bottom).</summary>
        public int top, bottom;
    }

    /// <summary>Turns the list into ops: clips rounded, textures premultiplied, text laid out into glyphs.</summary>
    private sealed class Preparer
    {
        private readonly List<GlyphPlacement> _glyphs = new();
        private int _width, _height;
        private int _cx0, _cy0, _cx1, _cy1;

        public void Prepare(DrawList list, FontService? fonts, int width, int height, List<Op> into)
        {
            _width = width;
            _height = height;
            into.Clear();
            var commands = list.Commands;
            for (int i = 0; i < commands.Count; i++)
            {
                var c = commands[i];
                if (!SetClip(c.clip)) continue;
                if (c.kind == DrawKind.Quad) AddQuad(into, c.texture ?? Texture2D.whiteTexture, c.p0, c.p1, c.p2, c.p3, c.uv0, c.uv1, c.color);
                else if (fonts != null) AddText(into, c, fonts);
            }
        }

        private bool SetClip(Rect? clip)
        {
            _cx0 = 0; _cy0 = 0; _cx1 = _width; _cy1 = _height;
            if (clip is not { } r) return true;
            if (!float.IsFinite(r.xMin) || !float.IsFinite(r.yMin) || !float.IsFinite(r.xMax) || !float.IsFinite(r.yMax)) return false;
            _cx0 = Math.Max(0, (int)MathF.Round(r.xMin));
            _cy0 = Math.Max(0, (int)MathF.Round(r.yMin));
            _cx1 = Math.Min(_width, (int)MathF.Round(r.xMax));
            _cy1 = Math.Min(_height, (int)MathF.Round(r.yMax));
            return _cx0 < _cx1 && _cy0 < _cy1;
        }

        private static Vector4 Premultiply(Color c)
        {
            float a = Clamp01(c.a);
            return new Vector4(Clamp01(c.r) * a, Clamp01(c.g) * a, Clamp01(c.b) * a, a);
        }

        private void AddQuad(List<Op> into, Texture2D texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Color color)
        {
            float minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
            float maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
            float minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
            float maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
            if (!float.IsFinite(minX + maxX + minY + maxY)) return;
            if (maxX <= _cx0 || minX >= _cx1 || maxY <= _cy0 || minY >= _cy1) return;
            var tint = Premultiply(color);
            if (tint.W <= 0f) return;
            bool plain = ReferenceEquals(texture, Texture2D.whiteTexture);
            into.Add(new Op
            {
                texels = plain ? null : Premultiplied(texture), tw = texture.width, th = texture.height,
                p0 = p0, p1 = p1, p2 = p2, p3 = p3, uv0 = uv0, uv1 = uv1, tint = tint,
                cx0 = _cx0, cy0 = _cy0, cx1 = _cx1, cy1 = _cy1,
                top = Math.Max(_cy0, (int)MathF.Floor(minY)), bottom = Math.Min(_cy1, (int)MathF.Ceiling(maxY)),
            });
        }

        /// <summary>
        /// A line glyph by glyph at the pens <see cref="FontService"/> measured, at the on-screen size
        /// (size × scale), the way the window backend draws it.
        /// </summary>
        private void AddText(List<Op> into, in DrawCommand c, FontService fonts)
        {
            if (c.font == null || string.IsNullOrEmpty(c.text)) return;
            float size = c.fontSize * c.scale;
            if (!(size >= 0.5f) || !float.IsFinite(size) || !float.IsFinite(c.origin.X) || !float.IsFinite(c.origin.Y)) return;
            if (!fonts.IsAvailable(c.font)) return;
            var face = Glyphs.Of(c.font);
            if (face == null) return;
            var tint = Premultiply(c.color);
            if (tint.W <= 0f) return;
            int px = fonts.PixelSize(c.font, size);
            fonts.Layout(c.font, size, c.text, _glyphs);
            int ascent = face.Ascent(px);
            float radians = -c.rotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(radians);
            var text = c.text;
            foreach (var g in _glyphs)
            {
                int cp = text[g.start];
                if (g.length == 2) cp = char.ConvertToUtf32(text[g.start], text[g.start + 1]);
                else if (char.IsWhiteSpace((char)cp)) continue;
                var glyph = face.Glyph(cp, px);
                if (glyph == null) continue;
                if (c.rotation == 0f)
                {
                    int gx = (int)MathF.Round(c.origin.X + g.pen) + glyph.x0;
                    int gy = (int)MathF.Round(c.origin.Y) + ascent + glyph.y0;
                    if (gx + glyph.width <= _cx0 || gx >= _cx1 || gy + glyph.height <= _cy0 || gy >= _cy1) continue;
                    into.Add(new Op
                    {
                        glyph = glyph, gx = gx, gy = gy, tint = tint,
                        cx0 = _cx0, cy0 = _cy0, cx1 = _cx1, cy1 = _cy1,
                        top = Math.Max(_cy0, gy), bottom = Math.Min(_cy1, gy + glyph.height),
                    });
                }
                else
                {
                    // Rotated about the run's origin, as FontStashSharp turns each glyph quad about its pen.
                    var at = new Vector2(c.origin.X + g.pen * cos, c.origin.Y + g.pen * sin);
                    var ax = new Vector2(cos, sin);
                    var ay = new Vector2(-sin, cos);
                    // The quad is the glyph's box; its texture has a clear one-texel border, so filtering at the
                    // edges fades into nothing as it does into the padding of FontStashSharp's atlas.
                    float lx = glyph.x0, ly = ascent + glyph.y0, rx = lx + glyph.width, ry = ly + glyph.height;
                    var uvMin = new Vector2(1f / (glyph.width + 2), 1f / (glyph.height + 2));
                    AddQuad(into, glyph.Texture(), at + ax * lx + ay * ly, at + ax * rx + ay * ly, at + ax * rx + ay * ry, at + ax * lx + ay * ry,
                        uvMin, Vector2.One - uvMin, c.color);
                }
            }
        }
    }

    // ---- the frame ------------------------------------------------------------------------------

    private sealed class Frame
    {
        public readonly int Width, Height;
        /// <summary>Each pixel's premultiplied colour while all four of its samples agree (w unused).</summary>
        internal readonly Vector4[] color;
        /// <summary>
        /// Zero for such a pixel; for one an edge has crossed, its place in its band's samples plus one, where
        /// its four samples are kept until something opaque covers it whole again.
        /// </summary>
        internal readonly int[] slot;
        private readonly Band[] _bands;
        private readonly Preparer _preparer = new();
        private readonly List<Op> _ops = new();

        public Frame(int width, int height)
        {
            Width = width;
            Height = height;
            color = new Vector4[width * height];
            slot = new int[width * height];
            // Bands of at least 32 rows, a couple per core so uneven ones even out.
            int count = Math.Clamp(Math.Min(Environment.ProcessorCount * 2, height / 32), 1, 32);
            _bands = new Band[count];
            for (int i = 0; i < count; i++) _bands[i] = new Band(this, height * i / count, height * (i + 1) / count);
        }

        public Texture2D Render(DrawList list, FontService? fonts)
        {
            _preparer.Prepare(list, fonts, Width, Height, _ops);
            var c = list.ClearColor;
            var clear = new Vector4(Clamp01(c.r), Clamp01(c.g), Clamp01(c.b), 1f);
            var texture = new Texture2D(Width, Height) { name = "screenshot" };
            var ops = _ops;
            if (_bands.Length == 1) _bands[0].Run(ops, clear, texture.pixels);
            else Parallel.For(0, _bands.Length, i => _bands[i].Run(ops, clear, texture.pixels));
            ops.Clear(); // let go of the frame's textures
            return texture;
        }
    }

    /// <summary>Rows [y0, y1) of the frame, drawn by one thread.</summary>
    private sealed class Band
    {
        private readonly int _width, _y0, _y1;
        private readonly Vector4[] _color;
        private readonly int[] _slot;
        private Vector4[] _samples = new Vector4[4 * 1024];
        private int _slots;
        private int _cx0, _cy0, _cx1, _cy1;

        public Band(Frame frame, int y0, int y1)
        {
            _width = frame.Width;
            _y0 = y0;
            _y1 = y1;
            _color = frame.color;
            _slot = frame.slot;
        }

        public void Run(List<Op> ops, Vector4 clear, byte[] output)
        {
            int from = _y0 * _width, count = (_y1 - _y0) * _width;
            _color.AsSpan(from, count).Fill(clear);
            _slot.AsSpan(from, count).Clear();
            _slots = 0;
            var span = CollectionsMarshal.AsSpan(ops);
            for (int i = 0; i < span.Length; i++)
            {
                ref readonly var op = ref span[i];
                if (op.bottom <= _y0 || op.top >= _y1) continue;
                _cx0 = op.cx0; _cx1 = op.cx1;
                _cy0 = Math.Max(op.cy0, _y0); _cy1 = Math.Min(op.cy1, _y1);
                if (op.glyph != null) BlitCoverage(op.glyph, op.gx, op.gy, op.tint);
                else FillQuad(op);
            }
            Resolve(output);
        }

        /// <summary>The band's rows into the picture, opaque: pixels with separate samples resolve to their mean.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private unsafe void Resolve(byte[] output)
        {
            var scale = Vector128.Create(255f);
            var half = Vector128.Create(0.5f);
            // The fourth byte is 255 whatever the buffer held: the picture is opaque.
            var rgb = Vector128.Create(-1, -1, -1, 0);
            var opaque = Vector128.Create(0, 0, 0, 255);
            fixed (byte* bytes = output)
            fixed (Vector4* colors = _color, samples = _samples)
            fixed (int* slots = _slot)
            {
                uint* px = (uint*)bytes;
                for (int p = _y0 * _width, end = _y1 * _width; p < end; p++)
                {
                    var c = colors[p];
                    int slot = slots[p];
                    if (slot != 0)
                    {
                        var s = samples + (slot - 1) * 4;
                        c = (s[0] + s[1] + s[2] + s[3]) * 0.25f;
                    }
                    var v = Vector128.Min(Vector128.Max(c.AsVector128() * scale + half, Vector128<float>.Zero), scale);
                    var i = Vector128.ConditionalSelect(rgb, Vector128.ConvertToInt32(v), opaque);
                    var words = Vector128.Narrow(i, i);
                    px[p] = Vector128.Narrow(words, words).AsUInt32().ToScalar();
                }
            }
        }

        // ---- blending -----------------------------------------------------------------------------

        /// <summary>Source-over of a premultiplied colour (alpha in w) onto the samples of pixel <paramref name="p"/> in <paramref name="mask"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Blend(int p, int mask, Vector4 src)
        {
            int slot = _slot[p];
            if (slot == 0)
            {
                if (mask == 0xF)
                {
                    _color[p] = _color[p] * (1f - src.W) + src;
                    return;
                }
                slot = Split(p);
            }
            else if (mask == 0xF && src.W >= 1f)
            {
                // Opaque over the whole pixel: its samples agree again.
                _slot[p] = 0;
                _color[p] = src;
                return;
            }
            BlendSamples(slot, mask, src);
        }

        private void BlendSamples(int slot, int mask, Vector4 src)
        {
            int o = (slot - 1) * 4;
            float keep = 1f - src.W;
            var s = _samples;
            if ((mask & 1) != 0) s[o] = s[o] * keep + src;
            if ((mask & 2) != 0) s[o + 1] = s[o + 1] * keep + src;
            if ((mask & 4) != 0) s[o + 2] = s[o + 2] * keep + src;
            if ((mask & 8) != 0) s[o + 3] = s[o + 3] * keep + src;
        }

        /// <summary>Gives the pixel four samples, each its current colour; returns its slot.</summary>
        private int Split(int p)
        {
            if ((_slots + 1) * 4 > _samples.Length) Array.Resize(ref _samples, _samples.Length * 2);
            int slot = ++_slots;
            var c = _color[p];
            int o = (slot - 1) * 4;
            _samples[o] = c; _samples[o + 1] = c; _samples[o + 2] = c; _samples[o + 3] = c;
            _slot[p] = slot;
            return slot;
        }

        // ---- glyphs -------------------------------------------------------------------------------

        /// <summary>An unrotated glyph on whole pixels: its coverage is the alpha, texel for pixel.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void BlitCoverage(GlyphBitmap glyph, int gx, int gy, Vector4 tint)
        {
            int x0 = Math.Max(_cx0, gx), x1 = Math.Min(_cx1, gx + glyph.width);
            int y0 = Math.Max(_cy0, gy), y1 = Math.Min(_cy1, gy + glyph.height);
            if (x0 >= x1 || y0 >= y1) return;
            tint *= 1f / 255f;
            var cov = glyph.coverage;
            for (int y = y0; y < y1; y++)
            {
                int src = (y - gy) * glyph.width - gx;
                int row = y * _width;
                for (int x = x0; x < x1; x++)
                {
                    int k = cov[src + x];
                    if (k != 0) Blend(row + x, 0xF, tint * k);
                }
            }
        }

        // ---- quads --------------------------------------------------------------------------------

        /// <summary>
        /// One quad (corners top-left, top-right, bottom-right, bottom-left) as the triangles (0,1,2) and (0,2,3).
        /// Coverage is of the two triangles together, so the shared diagonal leaves no seam; the texture is
        /// sampled once per pixel at its centre, through the triangle the centre lies in.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private unsafe void FillQuad(in Op op)
        {
            Vector2 p0 = op.p0, p1 = op.p1, p2 = op.p2, p3 = op.p3, uv0 = op.uv0, uv1 = op.uv1;
            float minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
            float maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
            float minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
            float maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
            int bx0 = Math.Max(_cx0, (int)MathF.Floor(minX)), bx1 = Math.Min(_cx1, (int)MathF.Ceiling(maxX));
            int by0 = Math.Max(_cy0, (int)MathF.Floor(minY)), by1 = Math.Min(_cy1, (int)MathF.Ceiling(maxY));
            if (bx0 >= bx1 || by0 >= by1) return;

            var t0 = uv0; var t1 = new Vector2(uv1.X, uv0.Y); var t2 = uv1; var t3 = new Vector2(uv0.X, uv1.Y);
            bool plain = op.texels == null;
            int tw = op.tw, th = op.th;
            var a = new Triangle(p0, p1, p2, t0, t1, t2, tw, th);
            var b = new Triangle(p0, p2, p3, t0, t2, t3, tw, th);
            if (!a.valid && !b.valid) return;
            // A parallelogram maps the same through both triangles; otherwise the side of the diagonal 0-2 a
            // pixel centre lies on picks the mapping.
            bool oneMapping = !a.valid || !b.valid || (p0 + p2 - p1 - p3).LengthSquared() < 1e-6f;
            var diagonal = p2 - p0;
            float sideA = Cross(diagonal, p1 - p0);
            ref readonly var only = ref a.valid ? ref a : ref b;

            var tint = op.tint;
            float keepTint = 1f - tint.W;
            var texels = op.texels ?? Array.Empty<Vector4>();

            Span<float> l1 = stackalloc float[4], r1 = stackalloc float[4], l2 = stackalloc float[4], r2 = stackalloc float[4];
            fixed (Vector4* tex = texels, colors = _color)
            fixed (int* slots = _slot)
            {
                for (int y = by0; y < by1; y++)
                {
                    float rowMin = float.PositiveInfinity, rowMax = float.NegativeInfinity;
                    float fullFrom = float.NegativeInfinity, fullTo = float.PositiveInfinity;
                    for (int s = 0; s < 4; s++)
                    {
                        float sy = y + SampleY[s];
                        a.Span(sy, out float aL, out float aR);
                        b.Span(sy, out float bL, out float bR);
                        if (aL >= aR) { aL = bL; aR = bR; bL = float.PositiveInfinity; bR = float.NegativeInfinity; }
                        // The two triangles meet on the diagonal; spans that touch up to rounding are one span, so no
                        // sample falls into a hairline gap between them.
                        else if (bL < bR && aL <= bR + SeamTolerance && bL <= aR + SeamTolerance)
                        {
                            aL = MathF.Min(aL, bL); aR = MathF.Max(aR, bR);
                            bL = float.PositiveInfinity; bR = float.NegativeInfinity;
                        }
                        l1[s] = aL; r1[s] = aR; l2[s] = bL; r2[s] = bR;
                        float sx = SampleX[s];
                        if (aL < aR)
                        {
                            rowMin = MathF.Min(rowMin, aL - sx); rowMax = MathF.Max(rowMax, aR - sx);
                            fullFrom = MathF.Max(fullFrom, aL - sx); fullTo = MathF.Min(fullTo, aR - sx);
                        }
                        else { fullFrom = float.PositiveInfinity; fullTo = float.NegativeInfinity; }
                        if (bL < bR) { rowMin = MathF.Min(rowMin, bL - sx); rowMax = MathF.Max(rowMax, bR - sx); }
                    }
                    if (!(rowMin < rowMax)) continue;
                    int x0 = ClampToInt(MathF.Floor(rowMin), bx0, bx1);
                    int x1 = ClampToInt(MathF.Ceiling(rowMax), bx0, bx1);
                    // Pixels all four samples land in: x + sx ≥ L and x + sx < R for every sample.
                    int f0 = ClampToInt(MathF.Ceiling(fullFrom), x0, x1), f1 = ClampToInt(MathF.Ceiling(fullTo), x0, x1);
                    if (f1 < f0) f1 = f0;
                    float cy = y + 0.5f;
                    int row = y * _width;

                    for (int x = x0; x < x1; x++)
                    {
                        if (x == f0 && f1 > f0)
                        {
                            // The run of pixels the quad covers whole: no coverage tests, and for a parallelogram
                            // texel coordinates that step by a constant.
                            if (plain)
                            {
                                for (; x < f1; x++)
                                {
                                    int p = row + x;
                                    if (slots[p] == 0) colors[p] = colors[p] * keepTint + tint;
                                    else Blend(p, 0xF, tint);
                                }
                            }
                            else if (oneMapping)
                            {
                                float cx = x + 0.5f;
                                float tx = only.tx0 + only.txdx * cx + only.txdy * cy;
                                float ty = only.ty0 + only.tydx * cx + only.tydy * cy;
                                for (; x < f1; x++, tx += only.txdx, ty += only.tydx)
                                {
                                    int p = row + x;
                                    var src = Sample(tex, tw, th, tx, ty) * tint;
                                    if (slots[p] == 0) colors[p] = colors[p] * (1f - src.W) + src;
                                    else Blend(p, 0xF, src);
                                }
                            }
                            else
                            {
                                for (; x < f1; x++) Blend(row + x, 0xF, Shade(tex, tw, th, a, b, oneMapping, diagonal, sideA, p0, x + 0.5f, cy) * tint);
                            }
                            x--;
                            continue;
                        }

                        int mask = 0;
                        for (int s = 0; s < 4; s++)
                        {
                            float sx = x + SampleX[s];
                            if ((sx >= l1[s] && sx < r1[s]) || (sx >= l2[s] && sx < r2[s])) mask |= 1 << s;
                        }
                        if (mask == 0) continue;
                        if (plain) Blend(row + x, mask, tint);
                        else Blend(row + x, mask, Shade(tex, tw, th, a, b, oneMapping, diagonal, sideA, p0, x + 0.5f, cy) * tint);
                    }
                }
            }
        }

        /// <summary>How far apart (pixels) the two triangles' spans of a row may be and still count as touching.</summary>
        private const float SeamTolerance = 1e-3f;

        /// <summary>The texture at a pixel centre, through the triangle that holds it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static unsafe Vector4 Shade(Vector4* tex, int w, int h, in Triangle a, in Triangle b, bool oneMapping,
            Vector2 diagonal, float sideA, Vector2 p0, float cx, float cy)
        {
            bool useA = oneMapping ? a.valid : Cross(diagonal, new Vector2(cx, cy) - p0) * sideA >= 0f;
            ref readonly var t = ref useA ? ref a : ref b;
            return Sample(tex, w, h, t.tx0 + t.txdx * cx + t.txdy * cy, t.ty0 + t.tydx * cx + t.tydy * cy);
        }

        /// <summary>Bilinear and clamped to the edge, at texel coordinates (texel centres on halves), premultiplied 0..1.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static unsafe Vector4 Sample(Vector4* texels, int w, int h, float tx, float ty)
        {
            // Clamped to just outside the texture first, which also turns NaN into an edge; then truncation floors.
            tx = (tx >= -1f ? (tx <= w ? tx : w) : -1f) + 1f;
            ty = (ty >= -1f ? (ty <= h ? ty : h) : -1f) + 1f;
            int ix = (int)tx, iy = (int)ty;
            float fx = tx - ix, fy = ty - iy;
            ix--; iy--;
            int xa = ix < 0 ? 0 : ix >= w ? w - 1 : ix, xb = ix + 1 >= w ? w - 1 : ix + 1;
            int ya = iy < 0 ? 0 : iy >= h ? h - 1 : iy, yb = iy + 1 >= h ? h - 1 : iy + 1;
            var rowA = texels + ya * w;
            var rowB = texels + yb * w;
            var top = Vector4.Lerp(rowA[xa], rowA[xb], fx);
            var bottom = Vector4.Lerp(rowB[xa], rowB[xb], fx);
            return Vector4.Lerp(top, bottom, fy);
        }

    }

    // ---- triangles ------------------------------------------------------------------------------

    /// <summary>A triangle's edges as half-planes (inside where every edge function is ≥ 0) and its affine texture mapping.</summary>
    private readonly struct Triangle
    {
        public readonly bool valid;
        private readonly float ea0, eb0, ec0, ea1, eb1, ec1, ea2, eb2, ec2;
        /// <summary>Texel coordinates as functions of the pixel position: tx = tx0 + txdx·x + txdy·y (texel centres on halves).</summary>
        public readonly float tx0, txdx, txdy, ty0, tydx, tydy;

        public Triangle(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 t0, Vector2 t1, Vector2 t2, int textureWidth, int textureHeight)
        {
            float area = Cross(p1 - p0, p2 - p0);
            valid = MathF.Abs(area) > 1e-6f && float.IsFinite(area);
            float sign = area < 0f ? -1f : 1f;
            Edge(p0, p1, sign, out ea0, out eb0, out ec0);
            Edge(p1, p2, sign, out ea1, out eb1, out ec1);
            Edge(p2, p0, sign, out ea2, out eb2, out ec2);
            if (!valid)
            {
                tx0 = txdx = txdy = ty0 = tydx = tydy = 0f;
                return;
            }
            var e1 = p1 - p0; var e2 = p2 - p0;
            var d1 = t1 - t0; var d2 = t2 - t0;
            float inv = 1f / area;
            float dudx = (d1.X * e2.Y - d2.X * e1.Y) * inv, dudy = (d2.X * e1.X - d1.X * e2.X) * inv;
            float dvdx = (d1.Y * e2.Y - d2.Y * e1.Y) * inv, dvdy = (d2.Y * e1.X - d1.Y * e2.X) * inv;
            float u0 = t0.X - dudx * p0.X - dudy * p0.Y, v0 = t0.Y - dvdx * p0.X - dvdy * p0.Y;
            txdx = dudx * textureWidth; txdy = dudy * textureWidth; tx0 = u0 * textureWidth - 0.5f;
            tydx = dvdx * textureHeight; tydy = dvdy * textureHeight; ty0 = v0 * textureHeight - 0.5f;
        }

        /// <summary>E(x, y) = a·x + b·y + c, positive on the inner side of the edge from p to q.</summary>
        private static void Edge(Vector2 p, Vector2 q, float sign, out float a, out float b, out float c)
        {
            a = -(q.Y - p.Y) * sign;
            b = (q.X - p.X) * sign;
            c = -(a * p.X + b * p.Y);
        }

        /// <summary>The x range [left, right) the triangle covers on the line at y (empty when left ≥ right).</summary>
        public void Span(float y, out float left, out float right)
        {
            left = float.NegativeInfinity;
            right = float.PositiveInfinity;
            if (!valid) { left = float.PositiveInfinity; right = float.NegativeInfinity; return; }
            Bound(ea0, eb0 * y + ec0, ref left, ref right);
            Bound(ea1, eb1 * y + ec1, ref left, ref right);
            Bound(ea2, eb2 * y + ec2, ref left, ref right);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Bound(float a, float k, ref float left, ref float right)
        {
            // a·x + k ≥ 0
            if (a > 0f) left = MathF.Max(left, -k / a);
            else if (a < 0f) right = MathF.Min(right, -k / a);
            else if (k < 0f) { left = float.PositiveInfinity; right = float.NegativeInfinity; }
        }
    }

    // ---- textures -------------------------------------------------------------------------------

    private sealed class PremultipliedCopy
    {
        public int revision;
        public byte[] source = Array.Empty<byte>();
        public Vector4[] texels = Array.Empty<Vector4>();
    }

    private static readonly ConditionalWeakTable<Texture2D, PremultipliedCopy> _premultiplied = new();

    /// <summary>
    /// The texture's pixels premultiplied, 0..1, kept until its revision moves (as the window keeps its upload),
    /// so filtering mixes colour only where there is coverage.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector4[] Premultiplied(Texture2D texture)
    {
        var copy = _premultiplied.GetValue(texture, _ => new PremultipliedCopy { revision = int.MinValue });
        lock (copy)
        {
            var src = texture.pixels;
            int n = src.Length / 4;
            if (copy.revision == texture.revision && ReferenceEquals(copy.source, src) && copy.texels.Length == n) return copy.texels;
            var dst = copy.texels.Length == n ? copy.texels : new Vector4[n];
            const float Inv = 1f / 255f;
            for (int i = 0, j = 0; i < n; i++, j += 4)
            {
                float a = src[j + 3] * Inv;
                dst[i] = new Vector4(src[j] * Inv * a, src[j + 1] * Inv * a, src[j + 2] * Inv * a, a);
            }
            copy.revision = texture.revision;
            copy.source = src;
            copy.texels = dst;
            return dst;
        }
    }

    // ---- glyphs ---------------------------------------------------------------------------------

    /// <summary>A glyph's coverage at one pixel size, offset from the pen at the line's top (ascent included).</summary>
    private sealed class GlyphBitmap
    {
        public int x0, y0, width, height;
        public byte[] coverage = Array.Empty<byte>();
        private Texture2D? _texture;

        /// <summary>The coverage as a white texture with a clear one-texel border, for drawing the glyph as a quad.</summary>
        public Texture2D Texture()
        {
            lock (this) return _texture ??= MakeTexture();
        }

        private Texture2D MakeTexture()
        {
            int w = width + 2, h = height + 2;
            var t = new Texture2D(w, h) { name = "glyph" };
            var px = t.pixels;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int i = ((y + 1) * w + x + 1) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = coverage[y * width + x];
                }
            return t;
        }
    }

    /// <summary>Glyph bitmaps from a font file, rasterised the way FontStashSharp rasterises them for its atlas.</summary>
    private sealed class Glyphs
    {
        private static readonly Dictionary<string, Glyphs?> Faces = new(StringComparer.Ordinal);
        private static readonly object Lock = new();
        /// <summary>Bitmaps kept per face before the cache starts over.</summary>
        private const int MaxCached = 8192;

        private readonly IFontSource _source;
        private readonly Dictionary<long, GlyphBitmap?> _bitmaps = new();
        private readonly Dictionary<int, int> _ascents = new();

        private Glyphs(IFontSource source) => _source = source;

        public static Glyphs? Of(Font font)
        {
            lock (Lock)
            {
                if (Faces.TryGetValue(font.path, out var face)) return face;
                try
                {
                    var loader = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings { KernelWidth = 0, KernelHeight = 0, UseOldRasterizer = false });
                    face = new Glyphs(loader.Load(File.ReadAllBytes(font.path)));
                }
                catch (Exception e)
                {
                    Debug.LogWarning($"Font '{font.name}' could not be rasterised from {font.path} ({e.Message}); its text is left out of pictures.");
                    face = null;
                }
                Faces[font.path] = face;
                return face;
            }
        }

        public int Ascent(int px)
        {
            lock (Lock)
            {
                if (_ascents.TryGetValue(px, out var a)) return a;
                _source.GetMetricsForSize(px, out a, out _, out _);
                _ascents[px] = a;
                return a;
            }
        }

        /// <summary>The glyph's bitmap at the pixel size; null when the font lacks it or it has no ink.</summary>
        public GlyphBitmap? Glyph(int codepoint, int px)
        {
            long key = ((long)px << 32) | (uint)codepoint;
            lock (Lock)
            {
                if (_bitmaps.TryGetValue(key, out var bitmap)) return bitmap;
                if (_bitmaps.Count >= MaxCached) _bitmaps.Clear();
                bitmap = Rasterise(codepoint, px);
                _bitmaps[key] = bitmap;
                return bitmap;
            }
        }

        private GlyphBitmap? Rasterise(int codepoint, int px)
        {
            if (_source.GetGlyphId(codepoint) is not int id) return null;
            _source.GetGlyphMetrics(id, px, out _, out int x0, out int y0, out int x1, out int y1);
            int w = x1 - x0, h = y1 - y0;
            if (w <= 0 || h <= 0) return null;
            var coverage = new byte[w * h];
            _source.RasterizeGlyphBitmap(id, px, coverage, 0, w, h, w);
            return new GlyphBitmap { x0 = x0, y0 = y0, width = w, height = h, coverage = coverage };
        }
    }

    // ---- helpers --------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float Clamp01(float v) => v >= 1f ? 1f : v > 0f ? v : 0f;

    private static int ClampToInt(float v, int lo, int hi) => v <= lo ? lo : v >= hi ? hi : (int)v;
}
