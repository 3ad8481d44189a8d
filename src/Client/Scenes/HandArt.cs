using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The pictures of the hand at the rummy tables: card faces and the back, the empty slots, the joker badge, the
/// group labels and the new-group target. Cards are 1 × 1.41 units in their own space.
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

    private static Painter.Suit SuitOf(string code) => code.Length < 2 ? Painter.Suit.Spade : code[..2] switch
    {
        "rp" => Painter.Suit.Heart, "bl" => Painter.Suit.Club, "rs" => Painter.Suit.Diamond, _ => Painter.Suit.Spade,
    };

    /// <summary>The face of a card code.</summary>
    public static Sprite Face(string code) => Cached("face/" + code, () =>
    {
        var p = new Painter(CardPixelsWide, CardPixelsHigh);
        p.RoundRect(1, 1, CardPixelsWide - 2, CardPixelsHigh - 2, 16, new Color(0.55f, 0.56f, 0.6f));
        p.RoundRect(3, 3, CardPixelsWide - 6, CardPixelsHigh - 6, 14, new Color(0.99f, 0.99f, 0.97f));
        if (CardCode.IsPrintedJoker(code))
        {
            p.Star(100, 141, 70, code == "jkr1" ? Painter.CardRed : Painter.CardBlack);
            return CardSprite(p, code);
        }
        var suit = SuitOf(code);
        var ink = suit is Painter.Suit.Heart or Painter.Suit.Diamond ? Painter.CardRed : Painter.CardBlack;
        p.SuitMark(suit, 100, 150, 96, ink);
        p.SuitMark(suit, 30, 80, 34, ink);
        return CardSprite(p, code);
    });

    /// <summary>The back of every card: a deep red with a gold frame and a lattice.</summary>
    public static Sprite Back() => Cached("back", () =>
    {
        var p = new Painter(CardPixelsWide, CardPixelsHigh);
        p.RoundRect(1, 1, CardPixelsWide - 2, CardPixelsHigh - 2, 16, new Color(0.97f, 0.95f, 0.9f));
        p.RoundRect(10, 10, CardPixelsWide - 20, CardPixelsHigh - 20, 10, (x, y) =>
            ((int)((x + y) / 14) + (int)((x - y + 400) / 14)) % 2 == 0 ? new Color(0.62f, 0.09f, 0.13f) : new Color(0.5f, 0.06f, 0.1f));
        p.Ring(100, 141, 40, 6, Art.Gold);
        return CardSprite(p, "back");
    });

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

    /// <summary>The joker badge put on a card that plays as a joker.</summary>
    public static Sprite JokerBadge() => Cached("badge", () =>
    {
        var p = new Painter(64, 64);
        p.Circle(32, 32, 30, new Color(0.45f, 0.1f, 0.55f));
        p.Ring(32, 32, 30, 4, Art.Gold);
        p.Star(32, 33, 18, Art.Gold);
        var s = p.ToSprite("badge");
        return new Sprite(s.texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 220f) { name = "badge" };
    });
}
