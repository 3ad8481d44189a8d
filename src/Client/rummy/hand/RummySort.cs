namespace Client;

/// <summary>
/// The deal's sorting over anything that carries a card code (codes, or card objects with a code selector):
/// ascending rank, aces first, then split by suit order into the hand's six groups: "rp", "bl", "rs", "bp" into
/// groups 1 to 4, printed jokers and any other code into group 5, group 6 empty. Sorting reads the true code,
/// so a card of the wild rank stays with its suit.
/// </summary>
public static class RummySort
{
    public const int GroupCount = 6;

    /// <summary>Sorts in place by rank; cards of equal rank keep their order.</summary>
    public static void SortSequence<T>(List<T> cards, Func<T, string?> code)
    {
        var sorted = cards.OrderBy(c => CardCode.Parse(code(c)).Rank).ToList();
        cards.Clear();
        cards.AddRange(sorted);
    }

    /// <summary>The six groups of a fresh deal: by suit order, ascending rank within each.</summary>
    public static List<T>[] SplitIntoGroups<T>(IEnumerable<T> cards, Func<T, string?> code)
    {
        var groups = new List<T>[GroupCount];
        for (int i = 0; i < GroupCount; i++) groups[i] = new List<T>();
        foreach (var card in cards.OrderBy(c => CardCode.Parse(code(c)).Rank))
            groups[CardCode.Parse(code(card)).Suit].Add(card);
        return groups;
    }
}
