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
    }

    private readonly GraphicsDevice _device;
    private readonly FontService _fonts;
    private readonly BasicEffect _effect;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    private readonly RasterizerState _clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly RasterizerState _unclipped = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private readonly List<GlyphPlacement> _glyphs = new();
    private byte[] _uploadScratch = Array.Empty<byte>();
    private int _quadCount;
    private XnaTexture? _batchTexture;
    private bool _batchOpaque, _batchPoint;
    private XnaTexture? _white;
    private XnaRect? _batchClip;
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

    public void Render(DrawList list)
    {
        var vp = _device.Viewport;
        _viewport = new XnaRect(0, 0, vp.Width, vp.Height);
        // Colour only: nothing here uses depth or stencil, and clearing them costs a software renderer. A frame
        // that starts with an opaque picture over the whole target (a screen's background) needs no clear at all.
        if (!StartsOpaqueFullScreen(list)) _device.Clear(ClearOptions.Target, ToXna(list.ClearColor), 1f, 0);
        _effect.World = XnaMatrix.Identity;
        _effect.View = XnaMatrix.Identity;
        _effect.Projection = XnaMatrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        LastQuadCount = 0;
        LastBatchCount = 0;
        _quadCount = 0;
        _batchTexture = null;
        _batchClip = null;

        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (!SetClip(c.clip)) continue;
            if (c.kind == DrawKind.Quad) DrawQuad(c);
            else DrawText(c);
        }
        Flush();
        _device.ScissorRectangle = _viewport;
        _device.RasterizerState = RasterizerState.CullCounterClockwise;
    }

    // ---- commands ---------------------------------------------------------------------------

    private bool StartsOpaqueFullScreen(DrawList list)
    {
        if (list.Count == 0) return false;
        var c = list.Commands[0];
        if (c.kind != DrawKind.Quad || c.clip != null || c.color.a < 1f) return false;
        if (c.p0.X > 0 || c.p0.Y > 0 || c.p2.X < _viewport.Width || c.p2.Y < _viewport.Height) return false;
        if (c.p1.X != c.p2.X || c.p1.Y != c.p0.Y || c.p3.X != c.p0.X || c.p3.Y != c.p2.Y) return false; // not turned
        return Upload(c.texture ?? Texture2D.whiteTexture).opaque;
    }

    /// <summary>Takes the command's clip; false when it clips everything away.</summary>
    private bool SetClip(Rect? clip)
    {
        if (clip is not { } r) { _clip = null; return true; }
        int x0 = (int)MathF.Round(r.xMin), y0 = (int)MathF.Round(r.yMin);
        int x1 = (int)MathF.Round(r.xMax), y1 = (int)MathF.Round(r.yMax);
        var rect = XnaRect.Intersect(new XnaRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)), _viewport);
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
        var tl = Vertex(c.p0, c.uv0.X, c.uv0.Y, color);
        var tr = Vertex(c.p1, c.uv1.X, c.uv0.Y, color);
        var br = Vertex(c.p2, c.uv1.X, c.uv1.Y, color);
        var bl = Vertex(c.p3, c.uv0.X, c.uv1.Y, color);
        AddQuad(uploaded.texture, uploaded.opaque && c.color.a >= 1f, source.filterMode == FilterMode.Point, ref tl, ref tr, ref bl, ref br);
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

    /// <summary>
    /// Adds a quad to the batch; an opaque one is written without blending (cheaper to fill, the same picture),
    /// a point-filtered one samples the nearest texel, and each joins a batch of its own kind.
    /// </summary>
    private void AddQuad(XnaTexture texture, bool opaque, bool point, ref VertexPositionColorTexture tl, ref VertexPositionColorTexture tr,
        ref VertexPositionColorTexture bl, ref VertexPositionColorTexture br)
    {
        if (_quadCount > 0 && (texture != _batchTexture || opaque != _batchOpaque || point != _batchPoint || _clip != _batchClip || _quadCount == MaxQuads)) Flush();
        _batchTexture = texture;
        _batchOpaque = opaque;
        _batchPoint = point;
        _batchClip = _clip;
        int v = _quadCount * 4;
        _vertices[v] = tl;
        _vertices[v + 1] = tr;
        _vertices[v + 2] = br;
        _vertices[v + 3] = bl;
        _quadCount++;
    }

    private void Flush()
    {
        if (_quadCount == 0 || _batchTexture == null) return;
        _device.BlendState = _batchOpaque ? BlendState.Opaque : BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.SamplerStates[0] = _batchPoint ? SamplerState.PointClamp : SamplerState.LinearClamp;
        if (_batchClip is { } clip)
        {
            _device.RasterizerState = _clipped;
            _device.ScissorRectangle = clip;
        }
        else
        {
            _device.RasterizerState = _unclipped;
        }
        // Plain colour needs no texture lookup per pixel (a software rasteriser feels that).
        bool plain = _batchTexture == _white;
        _effect.TextureEnabled = !plain;
        _effect.Texture = plain ? null : _batchTexture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quadCount * 4, _indices, 0, _quadCount * 2);
        }
        LastQuadCount += _quadCount;
        LastBatchCount++;
        _quadCount = 0;
    }

    // ---- textures ---------------------------------------------------------------------------

    /// <summary>The device copy of an engine texture, made on first use and refreshed when its revision moves.</summary>
    private Uploaded Upload(Texture2D source)
    {
        var existing = source.nativeHandle as Uploaded;
        if (existing != null && existing.revision == source.revision && IsCurrent(existing.texture, source)) return existing;

        var texture = existing?.texture;
        if (texture == null || !IsCurrent(texture, source))
        {
            if (texture != null && !texture.IsDisposed && texture.GraphicsDevice == _device) texture.Dispose();
            texture = new XnaTexture(_device, source.width, source.height, false, SurfaceFormat.Color) { Name = source.name };
        }
        texture.SetData(0, null, PremultipliedPixels(source, out bool opaque), 0, source.pixels.Length);
        var uploaded = new Uploaded { texture = texture, revision = source.revision, opaque = opaque };
        source.nativeHandle = uploaded;
        return uploaded;
    }

    private bool IsCurrent(XnaTexture t, Texture2D source) =>
        !t.IsDisposed && t.GraphicsDevice == _device && t.Width == source.width && t.Height == source.height;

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
        _effect.Dispose();
        _clipped.Dispose();
        _unclipped.Dispose();
    }
}
