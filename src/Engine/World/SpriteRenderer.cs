using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a sprite in the world at its transform, sprite.rect / pixelsPerUnit world units large, around the
/// sprite's pivot. Higher sorting orders draw on top; equal orders draw in tree order.
/// </summary>
public sealed class SpriteRenderer : Component, IColorTweenable
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public int sortingOrder { get; set; }
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    /// <summary>Size in world units before the transform's scale.</summary>
    public Vector2 size => sprite == null ? Vector2.Zero : sprite.size / sprite.pixelsPerUnit;

    /// <summary>The sprite's rectangle in the object's local space (pivot at the origin).</summary>
    internal Rect localRect
    {
        get
        {
            if (sprite == null) return default;
            var s = size;
            return new Rect(-sprite.pivot.X * s.X, -sprite.pivot.Y * s.Y, s.X, s.Y);
        }
    }

    internal void Draw(DrawList list, in Matrix3x2 worldToWindow)
    {
        if (sprite == null) return;
        var r = localRect;
        var m = transform.localToWorldMatrix * worldToWindow;
        float x0 = r.xMin, x1 = r.xMax, y0 = r.yMin, y1 = r.yMax;
        if (flipX) { x0 = -x0; x1 = -x1; }
        if (flipY) { y0 = -y0; y1 = -y1; }
        var tex = sprite.texture;
        var uv0 = new Vector2(sprite.rect.x / tex.width, sprite.rect.y / tex.height);
        var uv1 = new Vector2(sprite.rect.xMax / tex.width, sprite.rect.yMax / tex.height);
        list.Quad(tex,
            Vector2.Transform(new Vector2(x0, y1), m), Vector2.Transform(new Vector2(x1, y1), m),
            Vector2.Transform(new Vector2(x1, y0), m), Vector2.Transform(new Vector2(x0, y0), m),
            uv0, uv1, color);
    }
}
