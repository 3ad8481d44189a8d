namespace Client;

/// <summary>
/// Reading rummy card codes: two suit letters and a rank text ("rpk", "bl10", "rs_q"), printed jokers "jkr1" and
/// "jkr2". Suits and their sort order: "rp" 0, "bl" 1, "rs" 2, "bp" 3, anything else 4. Ranks: "a" 1, "2" to
/// "10", "j" 11, "q" 12, "k" 13, anything else 0. Underscores are ignored. The hand keeps codes in lower case
/// and the wire carries them in upper case; the exact readers (<see cref="GetCardRankname"/>,
/// <see cref="GetSuitOrder"/>) read lower case only, the rules (<see cref="Parse"/>) read either.
/// Plain functions of their input, with no engine types, so every table variant and the tests share them.
/// </summary>
public static class CardCode
{
    public const int OtherSuit = 4;

    /// <summary>The first two characters, and the rest; a code shorter than two characters is all suit letters.</summary>
    public static (string Suit, string Rank) SplitString(string? code)
    {
        code ??= "";
        return code.Length <= 2 ? (code, "") : (code[..2], code[2..]);
    }

    /// <summary>The rank of a lower-case code, 0 for none (so "RPK" reads 0: lower-case a code before reading it).</summary>
    public static int GetCardRankname(string? code)
    {
        Span<char> buffer = stackalloc char[8];
        return Strip(code, buffer, lower: false, out var text) ? RankOf(text) : 0;
    }

    /// <summary>The sort order 0 to 4 of a lower-case code's suit letters.</summary>
    public static int GetSuitOrder(string? code)
    {
        Span<char> buffer = stackalloc char[8];
        return Strip(code, buffer, lower: false, out var text) ? SuitOf(text) : OtherSuit;
    }

    /// <summary>True for "jkr1" and "jkr2" in any letter case.</summary>
    public static bool IsPrintedJoker(string? code) => Parse(code).Printed;

    /// <summary>Reads a code in any letter case.</summary>
    public static RummyCard Parse(string? code)
    {
        Span<char> buffer = stackalloc char[8];
        if (!Strip(code, buffer, lower: true, out var text)) return default;
        if (text.SequenceEqual("jkr1") || text.SequenceEqual("jkr2")) return new RummyCard(OtherSuit, 0, true);
        return new RummyCard(SuitOf(text), RankOf(text), false);
    }

    /// <summary>
    /// The wild rank given as the wild card's code ("RS9", "jkr1": 0) or as a rank text ("9", "Q"), any case;
    /// empty or unreadable text is 0 (no wild rank: only printed jokers are jokers).
    /// </summary>
    public static int WildRank(string? wild)
    {
        if (string.IsNullOrWhiteSpace(wild)) return 0;
        Span<char> buffer = stackalloc char[8];
        if (!Strip(wild.Trim(), buffer, lower: true, out var text)) return 0;
        var asRank = RankText(text);
        return asRank != 0 ? asRank : Parse(wild).Rank;
    }

    /// <summary>True when the card counts as a joker: a printed joker, or a card of the wild rank (0: none).</summary>
    public static bool IsJoker(RummyCard card, int wildRank) => card.Printed || (wildRank != 0 && card.Rank == wildRank);

    /// <summary>Points of a card: jokers 0, aces and pictures 10, others their number; a code that names no card 0.</summary>
    public static int Points(RummyCard card, int wildRank) =>
        IsJoker(card, wildRank) ? 0 : card.Rank is 1 or >= 10 ? 10 : card.Rank;

    public static int Points(string? code, int wildRank) => Points(Parse(code), wildRank);

    // The code without underscores, lower-cased when asked; false for a code too long to be a card.
    static bool Strip(string? code, Span<char> buffer, bool lower, out ReadOnlySpan<char> text)
    {
        text = default;
        if (code is null) return true;
        int n = 0;
        foreach (var c in code)
        {
            if (c == '_') continue;
            if (n == buffer.Length) return false;
            buffer[n++] = lower ? char.ToLowerInvariant(c) : c;
        }
        text = buffer[..n];
        return true;
    }

    static int SuitOf(ReadOnlySpan<char> text) =>
        text.Length < 2 ? OtherSuit : (text[0], text[1]) switch
        {
            ('r', 'p') => 0,
            ('b', 'l') => 1,
            ('r', 's') => 2,
            ('b', 'p') => 3,
            _ => OtherSuit,
        };

    static int RankOf(ReadOnlySpan<char> text) => text.Length <= 2 ? 0 : RankText(text[2..]);

    static int RankText(ReadOnlySpan<char> rank)
    {
        if (rank.Length == 1)
            return rank[0] switch
            {
                'a' => 1,
                'j' => 11,
                'q' => 12,
                'k' => 13,
                >= '2' and <= '9' => rank[0] - '0',
                _ => 0,
            };
        return rank.SequenceEqual("10") ? 10 : 0;
    }
}

/// <summary>
/// One card as the rules read it: suit 0 to 3 ("rp", "bl", "rs", "bp"; 4 for anything else, printed jokers
/// included), rank 1 to 13 (0 for none), and whether it is a printed joker.
/// </summary>
public readonly record struct RummyCard(int Suit, int Rank, bool Printed)
{
    /// <summary>A printed joker or a card of one of the four suits with a rank; anything else names no card.</summary>
    public bool IsCard => Printed || (Suit < CardCode.OtherSuit && Rank > 0);
}
