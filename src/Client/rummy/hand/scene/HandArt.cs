using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The table's own pictures around the hand (the cards themselves are <see cref="CardArt"/>'s): an empty place
/// on the table and the new-group target, both the size of a card, 1 × 1.41 units in their own space.
/// </summary>
public static class HandArt
{
    private static Sprite Cached(string key, Func<Sprite> make) => Art.Cached("hand/" + key, make);

    public const int CardPixelsWide = 200, CardPixelsHigh = 282;

    private static Sprite CardSprite(Painter p, string name)
    {
        var s = p.ToSprite(name);
        return new Sprite(s.texture, new Rect(0, 0, CardPixelsWide, CardPixelsHigh), new Vector2(0.5f, 0.5f), CardPixelsWide) { name = name };
    }

    /// <summary>An empty place on the table: a faint rounded outline of a card.</summary>
    public static Sprite Slot() => Cached("slot", () =>
    {
        var p = new Painter(CardPixelsWide, CardPixelsHigh);
        p.RoundRect(2, 2, CardPixelsWide - 4, CardPixelsHigh - 4, 16, new Color(1, 1, 1, 0.35f));
        p.RoundRect(7, 7, CardPixelsWide - 14, CardPixelsHigh - 14, 12, new Color(0.02f, 0.2f, 0.12f, 0.9f));
        return CardSprite(p, "slot");
    });

    /// <summary>The new-group target: a dashed gold outline with a plus.</summary>
    public static Sprite NewGroup() => Cached("newgroup", () =>
    {
        var p = new Painter(CardPixelsWide, CardPixelsHigh);
        p.RoundRect(2, 2, CardPixelsWide - 4, CardPixelsHigh - 4, 16, (x, y) =>
            ((int)(x / 16) + (int)(y / 16)) % 2 == 0 ? Art.Gold.WithAlpha(0.9f) : Art.Gold.WithAlpha(0.25f));
        p.RoundRect(8, 8, CardPixelsWide - 16, CardPixelsHigh - 16, 12, new Color(0.03f, 0.25f, 0.15f, 0.95f));
        p.RoundRect(88, 96, 24, 90, 6, Art.Gold);
        p.RoundRect(55, 129, 90, 24, 6, Art.Gold);
        return CardSprite(p, "newgroup");
    });
}
