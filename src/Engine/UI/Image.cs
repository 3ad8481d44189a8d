/*
 * Turns a sprite, a raw texture or a plain colour into quads for the render pass and reports the
 * sizes a layout needs for it. The render pass calls Draw with the rectangle and opacity; Image
 * then takes its texture coordinates from the sprite and picks one whole quad, a nine-cell grid or
 * a partial fill. Local y grows upwards while texture v grows downwards, so each path pairs a
 * rectangle's top with the smaller v. Sprite pixels become canvas units through one shared scale,
 * which keeps drawn borders and reported border sizes in step.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a sprite (or a plain colour rectangle when it has none) in its rectangle: stretched, 9-sliced from the
/// sprite's border, or partly filled.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    /// <summary>
    /// The order matters: fillOrigin holds these values as plain numbers and DrawRadial casts them
    /// back.
    /// </summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Type _type;
    [SerializeField] private float _fillAmount = 1f;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            // Setting the same sprite again returns early, so it does not trigger a layout pass.
            if (_sprite == value) return;
            _sprite = value;
            SetLayoutDirty();
        }
    }

    public Type type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            SetLayoutDirty();
        }
    }

    /// <summary>
    /// Has no effect on a sliced sprite with a border, which always fills the rectangle.
    /// </summary>
    public bool preserveAspect { get; set; }
    public bool fillCenter { get; set; } = true;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>0..1 of the image drawn when <see cref="type"/> is Filled.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    /// <summary>Where filling starts: <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> as a number.</summary>
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    /// <summary>
    /// Divides the border thickness of sliced and tiled images: 2 halves it. The preferred size of
    /// simple and filled images ignores it.
    /// </summary>
    public float pixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Reference pixels per sprite pixel.</summary>
    private float spriteScale => _sprite == null ? 1f : 100f / _sprite.pixelsPerUnit;

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null || transform is not RectTransform rt) return;
        var size = _sprite.size * spriteScale;
        // Bringing the anchors together makes sizeDelta the size itself, not a difference from the
        // anchors' span.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = size;
    }

    // ---- layout ---------------------------------------------------------------------------

    private float BorderSum(int axis)
    {
        if (_sprite == null) return 0f;
        var b = _sprite.border;
        // X and Z are the left and right borders, Y and W the bottom and top. With 10 pixels on
        // both sides and 50 pixels per unit the scale is 2, giving 40 units.
        return (axis == 0 ? b.X + b.Z : b.Y + b.W) * spriteScale / pixelsPerUnitMultiplier;
    }

    /// <summary>
    /// Sliced and tiled images ask for room for both borders; the other types may shrink to
    /// nothing.
    /// </summary>
    public float minWidth => _type is Type.Sliced or Type.Tiled ? BorderSum(0) : 0f;
    public float minHeight => _type is Type.Sliced or Type.Tiled ? BorderSum(1) : 0f;
    public float preferredWidth => _sprite == null ? 0f : _type is Type.Sliced or Type.Tiled ? BorderSum(0) : _sprite.rect.width * spriteScale;
    public float preferredHeight => _sprite == null ? 0f : _type is Type.Sliced or Type.Tiled ? BorderSum(1) : _sprite.rect.height * spriteScale;
    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;

    // ---- drawing --------------------------------------------------------------------------

    internal override void Draw(in UIDrawContext ctx)
    {
        var color = FinalColor(ctx);
        if (color.a <= 0f) return;
        var r = ctx.rect;
        var tex = _sprite?.texture;
        GetUV(out var uv0, out var uv1);
        switch (_type)
        {
            // Without a border there is nothing to slice, so such a sprite goes to the default
            // case as one stretched quad.
            case Type.Sliced when _sprite != null && _sprite.border != Vector4.Zero:
                DrawSliced(ctx, r, color);
                break;
            case Type.Filled:
                // Fitting comes before filling, so the fill amount is a share of the fitted
                // rectangle.
                if (preserveAspect) r = PreserveAspect(r);
                DrawFilled(ctx, r, uv0, uv1, color);
                break;
            default:
                if (preserveAspect) r = PreserveAspect(r);
                ctx.Quad(tex, r, uv0, uv1, color);
                break;
        }
    }

    private void GetUV(out Vector2 uv0, out Vector2 uv1)
    {
        // With no sprite the coordinates span 0..1.
        if (_sprite == null) { uv0 = Vector2.Zero; uv1 = Vector2.One; return; }
        var t = _sprite.texture;
        var sr = _sprite.rect;
        uv0 = new Vector2(sr.x / t.width, sr.y / t.height);
        uv1 = new Vector2(sr.xMax / t.width, sr.yMax / t.height);
    }

    private Rect PreserveAspect(Rect r)
    {
        // Zero heights would break the ratios below, so the rectangle is returned unchanged.
        if (_sprite == null || _sprite.rect.height <= 0 || r.height <= 0) return r;
        float spriteRatio = _sprite.rect.width / _sprite.rect.height, rectRatio = r.width / r.height;
        var pivot = transform is RectTransform rt ? rt.pivot : new Vector2(0.5f, 0.5f);
        if (rectRatio > spriteRatio)
        {
            float w = r.height * spriteRatio;
            // The spare width is shared out by the pivot. A square sprite in a 200 by 100
            // rectangle becomes 100 wide, and a centred pivot moves it 50 to the right.
            r.x += (r.width - w) * pivot.X;
            r.width = w;
        }
        else
        {
            float h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.Y;
            r.height = h;
        }
        return r;
    }

    private void DrawSliced(in UIDrawContext ctx, in Rect r, Color color)
    {
        var s = _sprite!;
        var t = s.texture;
        var b = s.border; // left, bottom, right, top in sprite pixels
        float k = spriteScale / pixelsPerUnitMultiplier;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, to = b.W * k;
        // Borders too wide for the rectangle shrink in proportion. Borders of 30 and 10 in a width
        // of 20 become 15 and 5, and the middle column has no width left, so Quad drops it.
        if (l + ri > r.width && l + ri > 0) { float f = r.width / (l + ri); l *= f; ri *= f; }
        if (bo + to > r.height && bo + to > 0) { float f = r.height / (bo + to); bo *= f; to *= f; }
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMax, r.yMax - to, r.yMin + bo, r.yMin }; // top to bottom
        var sr = s.rect;
        // Texture cuts use the unscaled border pixels; only the size on screen follows k.
        Span<float> us = stackalloc float[] { sr.x / t.width, (sr.x + b.X) / t.width, (sr.xMax - b.Z) / t.width, sr.xMax / t.width };
        Span<float> vs = stackalloc float[] { sr.y / t.height, (sr.y + b.W) / t.height, (sr.yMax - b.Y) / t.height, sr.yMax / t.height };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter) continue;
                // ys runs downwards, so row + 1 is the cell's lower edge.
                var cell = Rect.MinMax(xs[col], ys[row + 1], xs[col + 1], ys[row]);
                ctx.Quad(t, cell, new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]), color);
            }
    }

    private void DrawFilled(in UIDrawContext ctx, in Rect r, Vector2 uv0, Vector2 uv1, Color color)
    {
        var tex = _sprite?.texture;
        float f = _fillAmount;
        if (f <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                bool fromRight = fillOrigin == (int)OriginHorizontal.Right;
                // The texture is cropped by the same share as the rectangle, not squeezed. A
                // quarter fill from the right of a 200 wide image draws the last 50 units with the
                // last quarter of u.
                float w = r.width * f, du = (uv1.X - uv0.X) * f;
                var part = fromRight ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                ctx.Quad(tex, part, new Vector2(fromRight ? uv1.X - du : uv0.X, uv0.Y), new Vector2(fromRight ? uv1.X : uv0.X + du, uv1.Y), color);
                break;
            }
            case FillMethod.Vertical:
            {
                bool fromTop = fillOrigin == (int)OriginVertical.Top;
                float h = r.height * f, dv = (uv1.Y - uv0.Y) * f;
                var part = fromTop ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                // A fill from the bottom keeps the end of the v range, because v grows downwards.
                ctx.Quad(tex, part, new Vector2(uv0.X, fromTop ? uv0.Y : uv1.Y - dv), new Vector2(uv1.X, fromTop ? uv0.Y + dv : uv1.Y), color);
                break;
            }
            default:
                // A complete fill needs no strips.
                if (f >= 1f) ctx.Quad(tex, r, uv0, uv1, color);
                else DrawRadial(ctx, r, uv0, uv1, color, f);
                break;
        }
    }

    /// <summary>
    /// A radial fill drawn as thin horizontal strips, each cut where the sweep's edges cross it, so the texture
    /// stays mapped exactly as on the whole image. Angles are measured in the rectangle's normalised square.
    /// </summary>
    private void DrawRadial(in UIDrawContext ctx, in Rect r, Vector2 uv0, Vector2 uv1, Color color, float f)
    {
        var tex = _sprite?.texture;
        // An origin outside 0..3 is clamped: -1 acts as Bottom, 7 as Left.
        var start = (Origin360)Math.Clamp(fillOrigin, 0, 3) switch
        {
            Origin360.Bottom => new Vector2(0, -1),
            Origin360.Right => new Vector2(1, 0),
            Origin360.Top => new Vector2(0, 1),
            _ => new Vector2(-1, 0),
        };
        float sweep = f * MathF.Tau;
        float startAngle = MathF.Atan2(start.Y, start.X);
        // With y up, clockwise means a falling angle. A quarter fill clockwise from Top runs from
        // 90 degrees to 0 and covers the upper right.
        float endAngle = fillClockwise ? startAngle - sweep : startAngle + sweep;
        var end = new Vector2(MathF.Cos(endAngle), MathF.Sin(endAngle));
        // The length of the transformed y axis gives window pixels per local unit, also under
        // rotation.
        float heightPx = r.height * MathF.Sqrt(ctx.toWindow.M21 * ctx.toWindow.M21 + ctx.toWindow.M22 * ctx.toWindow.M22);
        // One strip per two window pixels, within 4 to 96: 100 pixels give 50 strips, 500 give 96.
        int rows = Math.Clamp((int)MathF.Ceiling(heightPx / 2f), 4, 96);
        // Four is the most a strip needs: its two ends and one crossing for each edge of the
        // sweep.
        Span<float> cuts = stackalloc float[4];
        for (int i = 0; i < rows; i++)
        {
            float ny0 = -1f + 2f * i / rows, ny1 = -1f + 2f * (i + 1) / rows, ny = (ny0 + ny1) * 0.5f;
            int n = 0;
            cuts[n++] = -1f;
            if (Crossing(start, ny) is float a) cuts[n++] = a;
            if (Crossing(end, ny) is float b) cuts[n++] = b;
            cuts[n++] = 1f;
            // The start and end crossings can come in either order, and the loop below needs
            // neighbours from left to right.
            cuts[..n].Sort();
            for (int j = 0; j + 1 < n; j++)
            {
                float x0 = cuts[j], x1 = cuts[j + 1];
                if (x1 - x0 < 1e-5f) continue;
                // The cuts lie on the sweep's edges, so the midpoint decides for the whole piece.
                if (!Swept(new Vector2((x0 + x1) * 0.5f, ny), startAngle, sweep)) continue;
                float lx0 = r.x + (x0 + 1f) * 0.5f * r.width, lx1 = r.x + (x1 + 1f) * 0.5f * r.width;
                float ly0 = r.y + (ny0 + 1f) * 0.5f * r.height, ly1 = r.y + (ny1 + 1f) * 0.5f * r.height;
                float u0 = Mathf.LerpUnclamped(uv0.X, uv1.X, (x0 + 1f) * 0.5f), u1 = Mathf.LerpUnclamped(uv0.X, uv1.X, (x1 + 1f) * 0.5f);
                // The v ends are swapped in the interpolation so that ny = 1, the top, gives
                // uv0.Y.
                float vTop = Mathf.LerpUnclamped(uv1.Y, uv0.Y, (ny1 + 1f) * 0.5f), vBottom = Mathf.LerpUnclamped(uv1.Y, uv0.Y, (ny0 + 1f) * 0.5f);
                ctx.Quad(tex, Rect.MinMax(lx0, ly0, lx1, ly1), new Vector2(u0, vTop), new Vector2(u1, vBottom), color);
            }
        }
    }

    /// <summary>Where a ray from the centre crosses the horizontal line at ny (inside the square), if it does.</summary>
    private static float? Crossing(Vector2 dir, float ny)
    {
        // A level ray meets no other horizontal line, and a ray runs one way only, so it must
        // point to the same half as ny.
        if (MathF.Abs(dir.Y) < 1e-6f || MathF.Sign(dir.Y) != MathF.Sign(ny)) return null;
        // Stretches the direction until it reaches ny: (0.6, 0.8) at ny 0.4 gives x 0.3.
        float x = ny / dir.Y * dir.X;
        return x > -1f && x < 1f ? x : null;
    }

    private bool Swept(Vector2 p, float startAngle, float sweep)
    {
        float a = MathF.Atan2(p.Y, p.X);
        // Measures how far p lies from the start in the fill direction. The remainder keeps its
        // sign, so a negative one is moved up a full turn: -90 degrees becomes 270.
        float d = fillClockwise ? startAngle - a : a - startAngle;
        d %= MathF.Tau;
        if (d < 0) d += MathF.Tau;
        return d <= sweep;
    }
}

/// <summary>Draws a texture (or part of it) in its rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture { get; set; }
    /// <summary>The part of the texture shown, in 0..1 with y up.</summary>
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Draw(in UIDrawContext ctx)
    {
        var uv = uvRect;
        // uvRect has y up, so v is flipped: its upper half, y 0.5 to 1, becomes v 0 to 0.5.
        ctx.Quad(texture, ctx.rect, new Vector2(uv.xMin, 1f - uv.yMax), new Vector2(uv.xMax, 1f - uv.yMin), FinalColor(ctx));
    }
}
