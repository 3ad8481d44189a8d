using System.Globalization;

namespace Client;

/// <summary>
/// Judges groups of rummy cards by their codes alone, for the overlays: the invalid-points badge counts the
/// invalid groups of the own hand with it, the discard history places each discard by its suit and rank. A group
/// is valid when it is a set or a run; no pure sequence is asked for. Every operation is pure.
/// </summary>
public static class RummyPointsRules
{
    /// <summary>The code without "_", upper-cased with the invariant culture; "" for null or empty.</summary>
    public static string Normalise(string? code) =>
        string.IsNullOrEmpty(code) ? "" : code.Replace("_", "", StringComparison.Ordinal).ToUpperInvariant();

    /// <summary>A printed joker: "JKR1", "JKR2" or "JOKER".</summary>
    public static bool IsPrintedJoker(string? code) => Normalise(code) is "JKR1" or "JKR2" or "JOKER";

    /// <summary>The rank ("A", "2" to "10", "J", "Q", "K"): the code from its third character; "" for a printed joker or a short code.</summary>
    public static string RankOf(string? code)
    {
        var c = Normalise(code);
        if (c is "JKR1" or "JKR2" or "JOKER" || c.Length <= 2) return "";
        return c[2..];
    }

    /// <summary>The two-letter suit ("RP", "BL", "RS", "BP"); "" for a printed joker or a code shorter than two.</summary>
    public static string SuitOf(string? code)
    {
        var c = Normalise(code);
        if (c is "JKR1" or "JKR2" or "JOKER" || c.Length < 2) return "";
        return c[..2];
    }

    /// <summary>A printed joker, or a card of the wild card's rank (any suit); with no wild card only printed jokers are wild.</summary>
    public static bool IsWild(string? code, string? joker)
    {
        if (IsPrintedJoker(code)) return true;
        var wildRank = RankOf(joker);
        return wildRank != "" && RankOf(code) == wildRank;
    }

    /// <summary>0 for a wild card; aces, faces and a rank read as 0 count 10; any other number its value.</summary>
    public static int CardPoints(string? code, string? joker)
    {
        if (IsWild(code, joker)) return 0;
        if (!int.TryParse(RankOf(code), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return 10;
        return n == 0 ? 10 : n;
    }

    /// <summary>The place in a run: A 1, J 11, Q 12, K 13, a number itself; 0 when the rank is none of these.</summary>
    public static int SequenceRank(string? code)
    {
        var rank = RankOf(code);
        return rank switch
        {
            "A" => 1,
            "J" => 11,
            "Q" => 12,
            "K" => 13,
            _ => int.TryParse(rank, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0,
        };
    }

    /// <summary>3 or 4 cards; the non-wild ones share one rank in distinct suits; at least one is not wild.</summary>
    public static bool IsSet(IReadOnlyList<string>? group, string? joker)
    {
        if (group == null || group.Count is < 3 or > 4) return false;
        string? rank = null;
        var otherSuits = new List<string>(0);
        bool any = false;
        foreach (var card in group)
        {
            if (IsWild(card, joker)) continue;
            var r = RankOf(card);
            var s = SuitOf(card);
            if (rank == null) rank = r;
            else if (r != rank) return false;
            if (otherSuits.Contains(s)) return false;
            otherSuits.Add(s);
            any = true;
        }
        return any;
    }

    /// <summary>
    /// 3 or more cards; the non-wild ones share one suit with distinct ranks whose gaps the wild cards fill, the
    /// ace low and else high; no wrap from king to two.
    /// </summary>
    public static bool IsRun(IReadOnlyList<string>? group, string? joker)
    {
        if (group == null || group.Count < 3) return false;
        string? suit = null;
        int wilds = 0;
        var ranks = new List<int>(group.Count);
        foreach (var card in group)
        {
            if (IsWild(card, joker))
            {
                wilds++;
                continue;
            }
            var s = SuitOf(card);
            if (suit == null) suit = s;
            else if (s != suit) return false;
            int r = SequenceRank(card);
            if (r == 0 || ranks.Contains(r)) return false;
            ranks.Add(r);
        }
        if (ranks.Count == 0) return false;
        if (FitsWithGaps(ranks, wilds)) return true;
        int ace = ranks.IndexOf(1);
        if (ace < 0) return false;
        var high = new List<int>(ranks) { [ace] = 14 };
        return FitsWithGaps(high, wilds);
    }

    /// <summary>Whether the wild cards cover the missing places between the sorted ranks.</summary>
    public static bool FitsWithGaps(IReadOnlyList<int> ranks, int wilds)
    {
        var sorted = ranks.ToArray();
        Array.Sort(sorted);
        int missing = 0;
        for (int i = 1; i < sorted.Length; i++) missing += sorted[i] - sorted[i - 1] - 1;
        return wilds >= missing;
    }

    public static bool IsValidGroup(IReadOnlyList<string>? group, string? joker) => IsRun(group, joker) || IsSet(group, joker);

    /// <summary>The points of every card in the invalid non-empty groups; empty and valid groups add nothing.</summary>
    public static int RawInvalidPoints(IEnumerable<IReadOnlyList<string>?>? groups, string? joker)
    {
        if (groups == null) return 0;
        int total = 0;
        foreach (var g in groups)
        {
            if (g == null || g.Count == 0 || IsValidGroup(g, joker)) continue;
            foreach (var card in g) total += CardPoints(card, joker);
        }
        return total;
    }
}
