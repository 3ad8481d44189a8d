/*
 * Paints two small gradient panels in code, each on first request, then keeps it in a static field
 * so later calls share one sprite.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>The interface pictures of the hand: the group labels' green and red panels (9-slice).</summary>
public static class HandUiArt
{
    private static Sprite? _green, _red;

    public static Sprite LabelGreen() => _green ??= Panel("label-green", new Color(0.16f, 0.62f, 0.3f), new Color(0.08f, 0.42f, 0.18f));
    public static Sprite LabelRed() => _red ??= Panel("label-red", new Color(0.78f, 0.2f, 0.2f), new Color(0.55f, 0.1f, 0.12f));

    private static Sprite Panel(string name, Color top, Color bottom)
    {
        const int size = 48, r = 16;
        var p = new Painter(size, size);
        p.RoundRect(0, 0, size, size, r, new Color(1, 1, 1, 0.85f));
        // The 2-pixel inset with radius 16 - 2 = 14 leaves an even pale rim.
        p.RoundRect(2, 2, size - 4, size - 4, r - 2, (_, y) => Color.Lerp(top, bottom, y / size));
        var s = p.ToSprite(name);
        // Borders of 17 clear the 16-pixel corners, so only the middle 48 - 34 = 14 pixels
        // stretch.
        return new Sprite(s.texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(r + 1, r + 1, r + 1, r + 1)) { name = name };
    }
}
