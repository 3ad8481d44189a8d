/*
 * Turns a card code into a painted suit card, keeping one sprite per code under a lock, or null
 * when the code names no suit.
 */
using Engine;

namespace Client;

/// <summary>Card faces by code for the Teen Patti table, until the shared card art is in.</summary>
internal static class CardFaces
{
    private static readonly Dictionary<string, Sprite?> _cache = new();

    public static Sprite? Face(string code)
    {
        // Case and underscores go before the lookup, so "RP_5" and "rp5" share one entry.
        code = code.ToLowerInvariant().Replace("_", "");
        lock (_cache)
        {
            if (_cache.TryGetValue(code, out var s)) return s;
            Painter.Suit? suit = code.Length < 3 ? null : code[..2] switch
            {
                "rp" => Painter.Suit.Heart, "bp" => Painter.Suit.Spade, "bl" => Painter.Suit.Club, "rs" => Painter.Suit.Diamond, _ => null,
            };
            // The null is stored too, so an unknown code is matched only once.
            if (suit == null) return _cache[code] = null;
            var p = new Painter(120, 168);
            p.Card(0, 0, 120, 168, suit.Value);
            return _cache[code] = p.ToSprite("face-" + code);
        }
    }
}
