using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Vector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Engine;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> on a MonoGame graphics device, into whatever render target is bound.
/// Quads and text glyphs go through one batch of textured, coloured four-corner quads (so rotated cards are
/// exact), broken only where the texture or the clip rectangle changes. Everything is blended premultiplied:
/// engine textures are premultiplied on upload and colours on the way in, FontStashSharp's atlas already is.
/// </summary>
public sealed class MonoGameBackend : IRenderBackend, IFontStashRenderer2, IDisposable
{
    private const int MaxQuads = 2048;

    /// <summary>The backend's copy of an engine texture, kept in <see cref="Texture2D.nativeHandle"/>.</summary>
    private sealed class Uploaded
    {
        public XnaTexture texture = null!;
        public int revision;
        /// <summary>Every texel fully opaque: drawn untinted by alpha it needs no blending.</summary>
        public bool opaque;
        /// <summary>Where the picture sits in <see cref="texture"/>: a shared page's region, or all of its own texture.</summary>
        public float u0, v0, uScale = 1f, vScale = 1f;
        public AtlasPage? page;
        /// <summary>For a texture with see-through texels: where they are (see <see cref="ClearTexels"/>), so an opaque region can be told.</summary>
        public int[]? clear;
        public int x, y, width, height;
    }

    /// <summary>
    /// A large device texture that small pictures (cards, badges, icons, rounded boxes) share, so a screen of them
    /// draws in a few batches instead of one per picture. Pictures are placed on shelves, each with a one-texel
    /// gutter that repeats its edge, so bilinear sampling at its edges reads what clamping its own texture would.
    /// </summary>
    private sealed class AtlasPage
    {
        public XnaTexture texture = null!;
        public int shelfY, shelfX, shelfHeight;
    }

    /// <summary>Pictures with both sides up to this share atlas pages; larger ones (backgrounds, banners) keep their own texture.</summary>
    private const int MaxAtlasSide = 512;
    private const int AtlasSize = 4096;
    private const int Gutter = 1;
    private const int MaxPages = 4;
    private readonly List<AtlasPage> _pages = new();

    private readonly GraphicsDevice _device;
    private readonly FontService _fonts;
    private readonly BasicEffect _effect;
    private readonly short[] _indices = new short[MaxQuads * 6];
    private readonly RasterizerState _clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly RasterizerState _unclipped = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private readonly List<GlyphPlacement> _glyphs = new();
    private byte[] _uploadScratch = Array.Empty<byte>();
    private XnaTexture? _white;
    private XnaRect? _clip;
    private XnaRect _viewport;

    public MonoGameBackend(GraphicsDevice device, FontService fonts)
    {
        _device = device;
        _fonts = fonts;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            _indices[i] = (short)v; _indices[i + 1] = (short)(v + 1); _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)v; _indices[i + 4] = (short)(v + 2); _indices[i + 5] = (short)(v + 3);
        }
    }

    /// <summary>The size of the target being drawn into.</summary>
    public Vector2 ScreenSize => new(_device.Viewport.Width, _device.Viewport.Height);

    /// <summary>Quads handed to the device in the last frame, and the number of batches they took.</summary>
    public int LastQuadCount { get; private set; }
    public int LastBatchCount { get; private set; }

    GraphicsDevice IFontStashRenderer2.GraphicsDevice => _device;

    /// <summary>Draws the whole list into the bound target (the back buffer, or a picture being captured).</summary>
    public void Render(DrawList list)
    {
        LastQuadCount = 0;
        LastBatchCount = 0;
        Draw(list);
        _device.RasterizerState = RasterizerState.CullCounterClockwise;
    }

    /// <summary>
    /// Draws the list into the back buffer through a kept picture of an earlier frame: the picture is copied and,
    /// over it, only the rectangles where the list differs from it (see <see cref="FrameDamage"/>) are drawn again,
    /// all in one pass. A frame that changes most of the screen is drawn whole, straight into the back buffer; once
    /// the changes are small again (or have spread over half the screen since the picture), the picture is made
    /// anew from the whole list.
    /// </summary>
    public void Present(DrawList list)
    {
        LastQuadCount = 0;
        LastBatchCount = 0;
        int width = _device.PresentationParameters.BackBufferWidth, height = _device.PresentationParameters.BackBufferHeight;
        if (_frame is { } f && (f.IsDisposed || f.Width != width || f.Height != height || f.GraphicsDevice != _device))
        {
            f.Dispose();
            _frame = null;
            _frameCurrent = false;
        }
        bool small = _last.Compare(list, _fonts);
        if (!small || _last.Rects.Count > 0) _last.Hold(list);
        _device.SetRenderTarget(null);
        _viewport = new XnaRect(0, 0, width, height);
        _sinceKept++;
        if (_frameCurrent && _kept.Compare(list, _fonts) && !(small && _sinceKept >= RekeepFrames && Area(_kept.Rects) > Area(_last.Rects) + StaleShare * width * height))
        {
            Compose(list, _kept.Rects);
            LastPresent = _kept.Rects.Count == 0 ? PresentKind.Copy : PresentKind.Part;
        }
        else if (!small)
        {
            // Changing all over (a scene sliding in, a list scrolling): drawn whole, and a picture is kept again
            // once the changes are small.
            Begin();
            DrawCommands(list, null);
            Flush();
            LastPresent = PresentKind.Direct;
        }
        else
        {
            _frame ??= new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _device.SetRenderTarget(_frame);
            Begin();
            DrawCommands(list, null);
            Flush();
            _device.SetRenderTarget(null);
            _kept.Hold(list);
            _frameCurrent = true;
            _sinceKept = 0;
            Compose(list, Array.Empty<Rect>());
            LastPresent = PresentKind.Whole;
        }
        _device.ScissorRectangle = _viewport;
        _device.RasterizerState = RasterizerState.CullCounterClockwise;
    }

    /// <summary>
    /// Draws into a picture of its own what <see cref="Present"/> last put on screen for the list (the kept picture
    /// and what was drawn over it) and reads it back as RGBA rows from the top; null when no picture is kept.
    /// </summary>
    public byte[]? CapturePresented(DrawList list)
    {
        if (_frame == null || !_frameCurrent || !_kept.Compare(list, _fonts)) return null;
        using var target = new RenderTarget2D(_device, _frame.Width, _frame.Height, false, SurfaceFormat.Color, DepthFormat.None);
        _device.SetRenderTarget(target);
        Compose(list, _kept.Rects);
        _device.SetRenderTarget(null);
        var rgba = new byte[target.Width * target.Height * 4];
        target.GetData(rgba);
        return rgba;
    }

    /// <summary>One pass into the bound target: the kept picture, texel for pixel, then the rectangles given drawn again.</summary>
    private void Compose(DrawList list, IReadOnlyList<Rect> changed)
    {
        Begin();
        _clip = null;
        AddRect(_frame!, true, 0, 0, _frame!.Width, _frame.Height, new XnaColor(255, 255, 255, 255));
        foreach (var area in changed) DrawCommands(list, area);
        Flush();
    }

    /// <summary>An unblended, unturned rectangle of a whole texture (sampled nearest when <paramref name="point"/>).</summary>
    private void AddRect(XnaTexture texture, bool point, float x0, float y0, float x1, float y1, XnaColor color)
    {
        var tl = Vertex(new Vector2(x0, y0), 0, 0, color);
        var tr = Vertex(new Vector2(x1, y0), 1, 0, color);
        var br = Vertex(new Vector2(x1, y1), 1, 1, color);
        var bl = Vertex(new Vector2(x0, y1), 0, 1, color);
        AddQuad(texture, true, point, ref tl, ref tr, ref bl, ref br);
    }

    private RenderTarget2D? _frame;

    /// <summary>
    /// What was drawn again over the kept picture may have stopped changing (a dealt hand come to rest beside a
    /// turn bar that still moves): when that part, beyond what the last frame changed, is over this share of the
    /// screen, the picture is made anew, at most once in <see cref="RekeepFrames"/> frames (a card dragged across
    /// the table would otherwise have it made again every frame).
    /// </summary>
    private const float StaleShare = 0.05f;
    private const int RekeepFrames = 30;
    private int _sinceKept;

    private static float Area(IReadOnlyList<Rect> rects)
    {
        float sum = 0f;
        foreach (var r in rects) sum += r.width * r.height;
        return sum;
    }

    /// <summary>How the last <see cref="Present"/> made its frame.</summary>
    public PresentKind LastPresent { get; private set; }

    /// <summary>The kept picture holds the list <see cref="_kept"/> holds.</summary>
    private bool _frameCurrent;
    /// <summary>The list in the kept picture, and the list presented last (whether the screen is changing all over).</summary>
    private readonly FrameDamage _kept = new(), _last = new();
    /// <summary>The rectangle being drawn again, when only part of the frame is.</summary>
    private XnaRect? _area;

    /// <summary>Sets up a pass over the bound target: its projection, no clip, no open batches.</summary>
    private void Begin()
    {
        var vp = _device.Viewport;
        _viewport = new XnaRect(0, 0, vp.Width, vp.Height);
        _effect.World = XnaMatrix.Identity;
        _effect.View = XnaMatrix.Identity;
        _effect.Projection = XnaMatrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        _open.Clear();
        _openQuads = 0;
    }

    /// <summary>Draws the list whole into the bound target (a pass of its own).</summary>
    private void Draw(DrawList list)
    {
        Begin();
        DrawCommands(list, null);
        Flush();
        _device.ScissorRectangle = _viewport;
    }

    /// <summary>Adds the list's commands to the pass, whole or only inside <paramref name="area"/> (clipped to it).</summary>
    private void DrawCommands(DrawList list, Rect? area)
    {
        _area = null;
        if (area is { } a)
        {
            _area = XnaRect.Intersect(new XnaRect((int)a.xMin, (int)a.yMin, (int)a.width, (int)a.height), _viewport);
            if (_area.Value.Width <= 0 || _area.Value.Height <= 0) { _area = null; return; }
        }
        // Colour only: nothing here uses depth or stencil, and clearing them costs a software renderer. A frame
        // that starts with an opaque picture over the whole target (a screen's background) needs no clear at all.
        if (!StartsOpaqueFullScreen(list))
        {
            if (_area is { } r)
            {
                // Part of a frame: its rectangle painted with the clear colour, as a clear would.
                _clip = r;
                AddRect(Upload(Texture2D.whiteTexture).texture, false, r.Left, r.Top, r.Right, r.Bottom, ToXna(list.ClearColor));
            }
            else _device.Clear(ClearOptions.Target, ToXna(list.ClearColor), 1f, 0);
        }
        if (_white == null) _white = Upload(Texture2D.whiteTexture).texture;

        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (!SetClip(c.clip)) continue;
            if (_area is { } only && !MayTouch(c, only)) continue;
            if (c.kind == DrawKind.Quad) DrawQuad(c);
            else DrawText(c);
        }
        _area = null;
    }

    // ---- commands ---------------------------------------------------------------------------

    /// <summary>
    /// True when every texel a quad with these texture coordinates samples is opaque (one texel around it too, as
    /// bilinear filtering reads it); the texture is uploaded for the answer, as drawing it would.
    /// </summary>
    public bool IsOpaque(Texture2D texture, Vector2 uv0, Vector2 uv1)
    {
        var u = Upload(texture);
        if (u.opaque) return true;
        if (u.clear == null) return false;
        int w = texture.width, h = texture.height;
        int x0 = Math.Clamp((int)MathF.Floor(MathF.Min(uv0.X, uv1.X) * w) - 1, 0, w), x1 = Math.Clamp((int)MathF.Ceiling(MathF.Max(uv0.X, uv1.X) * w) + 1, 0, w);
        int y0 = Math.Clamp((int)MathF.Floor(MathF.Min(uv0.Y, uv1.Y) * h) - 1, 0, h), y1 = Math.Clamp((int)MathF.Ceiling(MathF.Max(uv0.Y, uv1.Y) * h) + 1, 0, h);
        if (x1 <= x0 || y1 <= y0) return false;
        var s = u.clear;
        int stride = w + 1;
        return s[y1 * stride + x1] - s[y0 * stride + x1] - s[y1 * stride + x0] + s[y0 * stride + x0] == 0;
    }

    /// <summary>Counts of texels that are not opaque, summed over the rectangle from the top-left corner ((w+1)×(h+1)).</summary>
    private static int[] ClearTexels(Texture2D t)
    {
        int w = t.width, h = t.height, stride = w + 1;
        var s = new int[stride * (h + 1)];
        var px = t.pixels;
        for (int y = 0; y < h; y++)
        {
            int row = 0;
            for (int x = 0; x < w; x++)
            {
                row += px[(y * w + x) * 4 + 3] < 255 ? 1 : 0;
                s[(y + 1) * stride + x + 1] = s[y * stride + x + 1] + row;
            }
        }
        return s;
    }

    private bool StartsOpaqueFullScreen(DrawList list)
    {
        if (list.Count == 0) return false;
        var c = list.Commands[0];
        if (c.kind != DrawKind.Quad || c.clip != null || c.color.a < 1f) return false;
        if (c.p0.X > 0 || c.p0.Y > 0 || c.p2.X < _viewport.Width || c.p2.Y < _viewport.Height) return false;
        if (c.p1.X != c.p2.X || c.p1.Y != c.p0.Y || c.p3.X != c.p0.X || c.p3.Y != c.p2.Y) return false; // not turned
        return Upload(c.texture ?? Texture2D.whiteTexture).opaque;
    }

    /// <summary>
    /// False only when the command certainly leaves the rectangle untouched: a quad by its corners, an unturned
    /// line by a box of two ems a character (wider than any glyph) and two ems high, with a margin.
    /// </summary>
    private static bool MayTouch(in DrawCommand c, XnaRect r)
    {
        if (c.kind == DrawKind.Quad) return Touches(c, r);
        if (c.rotation != 0f || c.text == null) return true;
        float size = c.fontSize * c.scale, pad = size + 2f;
        if (!float.IsFinite(size)) return true;
        return c.origin.X - pad < r.Right && c.origin.X + size * 2f * c.text.Length + pad > r.Left
            && c.origin.Y - pad < r.Bottom && c.origin.Y + size * 2f + pad > r.Top;
    }

    private static bool Touches(in DrawCommand c, XnaRect r)
    {
        var (x0, y0, x1, y1) = DrawList.Corners(c);
        return x0 < r.Right && x1 > r.Left && y0 < r.Bottom && y1 > r.Top;
    }

    /// <summary>Takes the command's clip; false when it clips everything away.</summary>
    private bool SetClip(Rect? clip)
    {
        if (clip is not { } r) { _clip = _area; return true; }
        int x0 = (int)MathF.Round(r.xMin), y0 = (int)MathF.Round(r.yMin);
        int x1 = (int)MathF.Round(r.xMax), y1 = (int)MathF.Round(r.yMax);
        var rect = XnaRect.Intersect(new XnaRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)), _area ?? _viewport);
        if (rect.Width <= 0 || rect.Height <= 0) return false;
        _clip = rect;
        return true;
    }

    private void DrawQuad(in DrawCommand c)
    {
        var source = c.texture ?? Texture2D.whiteTexture;
        var uploaded = Upload(source);
        if (source == Texture2D.whiteTexture) _white = uploaded.texture;
        var color = Premultiply(c.color);
        float u0 = uploaded.u0 + c.uv0.X * uploaded.uScale, u1 = uploaded.u0 + c.uv1.X * uploaded.uScale;
        float v0 = uploaded.v0 + c.uv0.Y * uploaded.vScale, v1 = uploaded.v0 + c.uv1.Y * uploaded.vScale;
        Vector2 p0 = c.p0, p1 = c.p1, p2 = c.p2, p3 = c.p3;
        if (_area != null && _clip is { } cut && DrawList.Unturned(c))
        {
            // Drawing part of a frame: an unturned quad is cut to the part's rectangle itself, its texture
            // coordinates with it, so the renderer fills only that part (a scissor alone still costs it the quad).
            float x0 = MathF.Max(p0.X, cut.Left), x1 = MathF.Min(p2.X, cut.Right), y0 = MathF.Max(p0.Y, cut.Top), y1 = MathF.Min(p2.Y, cut.Bottom);
            if (!(x1 > x0 && y1 > y0)) return;
            float du = (u1 - u0) / (p2.X - p0.X), dv = (v1 - v0) / (p2.Y - p0.Y);
            float cu0 = u0 + (x0 - p0.X) * du, cu1 = u0 + (x1 - p0.X) * du, cv0 = v0 + (y0 - p0.Y) * dv, cv1 = v0 + (y1 - p0.Y) * dv;
            (u0, u1, v0, v1) = (cu0, cu1, cv0, cv1);
            p0 = new Vector2(x0, y0); p1 = new Vector2(x1, y0); p2 = new Vector2(x1, y1); p3 = new Vector2(x0, y1);
        }
        var tl = Vertex(p0, u0, v0, color);
        var tr = Vertex(p1, u1, v0, color);
        var br = Vertex(p2, u1, v1, color);
        var bl = Vertex(p3, u0, v1, color);
        // A shared page is blended throughout (one batch for all its pictures); a picture of its own draws
        // unblended when it is opaque (a large background costs a software renderer less to fill so).
        bool opaque = uploaded.page == null && uploaded.opaque && c.color.a >= 1f;
        AddQuad(uploaded.texture, opaque, source.filterMode == FilterMode.Point, ref tl, ref tr, ref bl, ref br);
    }

    /// <summary>
    /// Draws a line glyph by glyph at the pens <see cref="FontService"/> measured, rasterised at the size it ends up
    /// on screen (size × scale) and drawn unscaled, so it is crisp at any canvas scale and as wide as measured.
    /// Unrotated glyphs sit on whole pixels.
    /// </summary>
    private void DrawText(in DrawCommand c)
    {
        if (c.font == null || string.IsNullOrEmpty(c.text)) return;
        float size = c.fontSize * c.scale;
        if (!(size >= 0.5f)) return; // scaled away (or not a number)
        var font = _fonts.GetFont(c.font, size);
        if (font == null) return;
        _fonts.Layout(c.font, size, c.text, _glyphs);
        var color = Premultiply(c.color);
        // Degrees counter-clockwise as seen on screen; FontStashSharp's radians turn clockwise in y-down space.
        float radians = -c.rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        foreach (var g in _glyphs)
        {
            if (g.length == 1 && char.IsWhiteSpace(c.text[g.start])) continue;
            var text = g.length == 1 ? CharString(c.text[g.start]) : c.text.Substring(g.start, g.length);
            XnaVector2 at;
            if (c.rotation == 0f) at = new XnaVector2(MathF.Round(c.origin.X + g.pen), MathF.Round(c.origin.Y));
            else at = new XnaVector2(c.origin.X + g.pen * cos, c.origin.Y + g.pen * sin);
            font.DrawText(this, text, at, color, radians, XnaVector2.Zero, null);
        }
    }

    /// <summary>One-character strings for FontStashSharp, made once each.</summary>
    private string CharString(char ch) =>
        _charStrings.TryGetValue(ch, out var s) ? s : _charStrings[ch] = ch.ToString();

    private readonly Dictionary<char, string> _charStrings = new();

    /// <summary>FontStashSharp hands each glyph over here, already placed, rotated and scaled.</summary>
    void IFontStashRenderer2.DrawQuad(XnaTexture texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight) =>
        AddQuad(texture, false, false, ref topLeft, ref topRight, ref bottomLeft, ref bottomRight);

    // ---- batching ---------------------------------------------------------------------------

    /// <summary>Quads of one drawing state (texture, blending, filter, clip), in the order they were added.</summary>
    private sealed class Batch
    {
        public XnaTexture texture = null!;
        public bool opaque, point;
        public XnaRect? clip;
        public VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[64 * 4];
        public int quads;
        /// <summary>What the batch covers on screen: the union of its quads' bounds (clipped).</summary>
        public float x0, y0, x1, y1;

        public bool Overlaps(float ax0, float ay0, float ax1, float ay1) => ax0 < x1 && ax1 > x0 && ay0 < y1 && ay1 > y0;
    }

    /// <summary>How many open batches back a quad may join one of its own state.</summary>
    private const int LookBack = 24;
    private readonly List<Batch> _open = new();
    private readonly Stack<Batch> _spare = new();
    private int _openQuads;

    /// <summary>
    /// Adds a quad; an opaque one is written without blending (cheaper to fill, the same picture), a point-filtered
    /// one samples the nearest texel. A quad joins the latest open batch of its state when no quad added since
    /// (in a later batch) overlaps it: drawn earlier it then looks the same, and text, pictures and plain boxes that
    /// alternate across a screen draw in a few batches instead of one per change.
    /// </summary>
    private void AddQuad(XnaTexture texture, bool opaque, bool point, ref VertexPositionColorTexture tl, ref VertexPositionColorTexture tr,
        ref VertexPositionColorTexture bl, ref VertexPositionColorTexture br)
    {
        float x0 = Math.Min(Math.Min(tl.Position.X, tr.Position.X), Math.Min(bl.Position.X, br.Position.X));
        float x1 = Math.Max(Math.Max(tl.Position.X, tr.Position.X), Math.Max(bl.Position.X, br.Position.X));
        float y0 = Math.Min(Math.Min(tl.Position.Y, tr.Position.Y), Math.Min(bl.Position.Y, br.Position.Y));
        float y1 = Math.Max(Math.Max(tl.Position.Y, tr.Position.Y), Math.Max(bl.Position.Y, br.Position.Y));
        if (_clip is { } c)
        {
            x0 = Math.Max(x0, c.Left); y0 = Math.Max(y0, c.Top); x1 = Math.Min(x1, c.Right); y1 = Math.Min(y1, c.Bottom);
        }
        if (_openQuads >= MaxQuads) Flush();
        Batch? into = null;
        for (int i = _open.Count - 1; i >= 0 && i >= _open.Count - LookBack; i--)
        {
            var b = _open[i];
            if (b.texture == texture && b.opaque == opaque && b.point == point && b.clip == _clip) { into = b; break; }
            if (b.Overlaps(x0, y0, x1, y1)) break;
        }
        if (into == null)
        {
            into = _spare.Count > 0 ? _spare.Pop() : new Batch();
            into.texture = texture; into.opaque = opaque; into.point = point; into.clip = _clip;
            into.quads = 0;
            into.x0 = x0; into.y0 = y0; into.x1 = x1; into.y1 = y1;
            _open.Add(into);
        }
        else
        {
            into.x0 = Math.Min(into.x0, x0); into.y0 = Math.Min(into.y0, y0);
            into.x1 = Math.Max(into.x1, x1); into.y1 = Math.Max(into.y1, y1);
        }
        int v = into.quads * 4;
        if (v + 4 > into.vertices.Length) Array.Resize(ref into.vertices, into.vertices.Length * 2);
        into.vertices[v] = tl;
        into.vertices[v + 1] = tr;
        into.vertices[v + 2] = br;
        into.vertices[v + 3] = bl;
        into.quads++;
        _openQuads++;
    }

    /// <summary>Draws the open batches in order and empties them.</summary>
    private void Flush()
    {
        foreach (var b in _open)
        {
            Draw(b);
            _spare.Push(b);
        }
        _open.Clear();
        _openQuads = 0;
    }

    private void Draw(Batch b)
    {
        if (b.quads == 0) return;
        _device.BlendState = b.opaque ? BlendState.Opaque : BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.SamplerStates[0] = b.point ? SamplerState.PointClamp : SamplerState.LinearClamp;
        if (b.clip is { } clip)
        {
            _device.RasterizerState = _clipped;
            _device.ScissorRectangle = clip;
        }
        else
        {
            _device.RasterizerState = _unclipped;
        }
        // Plain colour needs no texture lookup per pixel (a software rasteriser feels that).
        bool plain = b.texture == _white;
        _effect.TextureEnabled = !plain;
        _effect.Texture = plain ? null : b.texture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, b.vertices, 0, b.quads * 4, _indices, 0, b.quads * 2);
        }
        LastQuadCount += b.quads;
        LastBatchCount++;
    }

    // ---- textures ---------------------------------------------------------------------------

    /// <summary>The device copy of an engine texture, made on first use and refreshed when its revision moves.</summary>
    private Uploaded Upload(Texture2D source)
    {
        var existing = source.nativeHandle as Uploaded;
        if (existing != null && existing.revision == source.revision && IsCurrent(existing, source)) return existing;
        var pixels = PremultipliedPixels(source, out bool opaque);
        var uploaded = Packs(source) ? UploadShared(source, existing, pixels) : UploadOwn(source, existing, pixels);
        uploaded.revision = source.revision;
        uploaded.opaque = opaque;
        uploaded.clear = opaque ? null : ClearTexels(source);
        source.nativeHandle = uploaded;
        return uploaded;
    }

    /// <summary>Small pictures share pages; the plain white one keeps its own so that plain colour draws untextured.</summary>
    private static bool Packs(Texture2D source) =>
        source != Texture2D.whiteTexture && source.width <= MaxAtlasSide && source.height <= MaxAtlasSide && source.filterMode != FilterMode.Point;

    private Uploaded UploadOwn(Texture2D source, Uploaded? existing, byte[] pixels)
    {
        var texture = existing is { page: null } ? existing.texture : null;
        if (texture == null || !IsCurrent(texture, source.width, source.height))
        {
            if (texture != null && !texture.IsDisposed && texture.GraphicsDevice == _device) texture.Dispose();
            texture = new XnaTexture(_device, source.width, source.height, false, SurfaceFormat.Color) { Name = source.name };
        }
        texture.SetData(0, null, pixels, 0, source.pixels.Length);
        return new Uploaded { texture = texture, width = source.width, height = source.height };
    }

    /// <summary>Writes the picture into its region of a shared page (a new region when it has none or changed size).</summary>
    private Uploaded UploadShared(Texture2D source, Uploaded? existing, byte[] pixels)
    {
        int w = source.width, h = source.height;
        var at = existing is { page: { } p } && existing.width == w && existing.height == h && IsCurrent(p.texture, AtlasSize, AtlasSize)
            ? existing : Place(w, h);
        if (at == null) return UploadOwn(source, existing, pixels);
        var page = at.page!;
        // The picture and its gutter: one texel around it repeating the nearest edge texel.
        int gw = w + 2 * Gutter, gh = h + 2 * Gutter;
        var padded = new byte[gw * gh * 4];
        for (int y = 0; y < gh; y++)
        {
            int sy = Math.Clamp(y - Gutter, 0, h - 1);
            for (int x = 0; x < gw; x++)
            {
                int sx = Math.Clamp(x - Gutter, 0, w - 1);
                Buffer.BlockCopy(pixels, (sy * w + sx) * 4, padded, (y * gw + x) * 4, 4);
            }
        }
        page.texture.SetData(0, new XnaRect(at.x - Gutter, at.y - Gutter, gw, gh), padded, 0, padded.Length);
        return at;
    }

    /// <summary>
    /// A free region of w×h (with its gutter) on a page, a new page when the last one is full; null once
    /// <see cref="MaxPages"/> are full (a picture that keeps changing size then gets a texture of its own).
    /// </summary>
    private Uploaded? Place(int w, int h)
    {
        int gw = w + 2 * Gutter, gh = h + 2 * Gutter;
        _pages.RemoveAll(p => !IsCurrent(p.texture, AtlasSize, AtlasSize));
        var page = _pages.Count > 0 ? _pages[^1] : null;
        if (page != null && page.shelfX + gw > AtlasSize)
        {
            page.shelfY += page.shelfHeight;
            page.shelfX = 0;
            page.shelfHeight = 0;
        }
        if (page == null || page.shelfY + gh > AtlasSize)
        {
            if (_pages.Count >= MaxPages) return null;
            page = new AtlasPage { texture = new XnaTexture(_device, AtlasSize, AtlasSize, false, SurfaceFormat.Color) { Name = "atlas" } };
            _pages.Add(page);
        }
        var placed = new Uploaded
        {
            texture = page.texture, page = page, x = page.shelfX + Gutter, y = page.shelfY + Gutter, width = w, height = h,
        };
        placed.u0 = placed.x / (float)AtlasSize;
        placed.v0 = placed.y / (float)AtlasSize;
        placed.uScale = w / (float)AtlasSize;
        placed.vScale = h / (float)AtlasSize;
        page.shelfX += gw;
        page.shelfHeight = Math.Max(page.shelfHeight, gh);
        return placed;
    }

    private bool IsCurrent(Uploaded u, Texture2D source) =>
        IsCurrent(u.texture, u.page != null ? AtlasSize : source.width, u.page != null ? AtlasSize : source.height)
        && u.width == source.width && u.height == source.height && (u.page == null || Packs(source));

    private bool IsCurrent(XnaTexture t, int width, int height) =>
        !t.IsDisposed && t.GraphicsDevice == _device && t.Width == width && t.Height == height;

    private byte[] PremultipliedPixels(Texture2D source, out bool opaque)
    {
        int minAlpha = 255;
        var src = source.pixels;
        if (_uploadScratch.Length < src.Length) _uploadScratch = new byte[src.Length];
        var dst = _uploadScratch;
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            minAlpha = Math.Min(minAlpha, a);
            dst[i] = (byte)((src[i] * a + 127) / 255);
            dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            dst[i + 3] = (byte)a;
        }
        opaque = minAlpha == 255;
        return dst;
    }

    // ---- conversions ------------------------------------------------------------------------

    private static VertexPositionColorTexture Vertex(Vector2 p, float u, float v, XnaColor color) =>
        new(new XnaVector3(p.X, p.Y, 0f), color, new XnaVector2(u, v));

    private static XnaColor ToXna(Color c) =>
        new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), Math.Clamp(c.a, 0f, 1f));

    private static XnaColor Premultiply(Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new XnaColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        _frame?.Dispose();
        _frame = null;
        foreach (var page in _pages) page.texture.Dispose();
        _pages.Clear();
        _effect.Dispose();
        _clipped.Dispose();
        _unclipped.Dispose();
    }
}

/// <summary>How a presented frame was made: drawn straight into the back buffer, drawn whole into the retained
/// picture, drawn there only where it changed, or the picture copied unchanged.</summary>
public enum PresentKind { Direct, Whole, Part, Copy }
