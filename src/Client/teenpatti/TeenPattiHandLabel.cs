namespace Client;

/// <summary>
/// The class of a three-card Teen Patti hand, as the own-hand label shows it: "SET", "PURE SEQUENCE", "SEQUENCE",
/// "COLOR", "PAIR" or "HIGH CARD", the first that holds. The label informs the player only; the server decides
/// every show. Plain logic over card codes, no engine types.
///
/// A code is lower-cased and stripped of every "_": its first two characters are the suit, the rest the rank
/// ("RP_10" is suit "rp", rank "10"). The ace counts 14, and also low in A-2-3; K-A-2 is no sequence.
/// </summary>
public static class TeenPattiHandLabel
{
    /// <summary>The label texts by class code: 1 "SET" to 6 "HIGH CARD".</summary>
    public static readonly IReadOnlyList<string> Labels = ["SET", "PURE SEQUENCE", "SEQUENCE", "COLOR", "PAIR", "HIGH CARD"];

    public const int Set = 1, PureSequence = 2, Sequence = 3, Color = 4, Pair = 5, HighCard = 6;

    static readonly Dictionary<string, int> values = new(StringComparer.Ordinal)
    {
        ["a"] = 14, ["k"] = 13, ["q"] = 12, ["j"] = 11, ["10"] = 10, ["9"] = 9, ["8"] = 8,
        ["7"] = 7, ["6"] = 6, ["5"] = 5, ["4"] = 4, ["3"] = 3, ["2"] = 2,
    };

    static readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> valueOfSpan =
        values.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Rank text to value: exactly the 13 ranks, lower case; no "1", no joker.</summary>
    public static IReadOnlyDictionary<string, int> cardValues => values;

    /// <summary>The text with every "_" removed.</summary>
    public static string RemoveUnderscores(string text) => text.Replace("_", "", StringComparison.Ordinal);

    /// <summary>A code as the class reads it: lower case, no "_".</summary>
    public static string Normalize(string code) => RemoveUnderscores(code.ToLowerInvariant());

    /// <summary>The value of a normalized code's rank (everything after the first two characters).</summary>
    /// <exception cref="ArgumentException">"Invalid card rank: " + the rank text, for a rank outside the table.</exception>
    public static int GetCardValue(string code)
    {
        var rank = code.Length > 2 ? code[2..] : "";
        return values.TryGetValue(rank, out var value) ? value : throw new ArgumentException("Invalid card rank: " + rank);
    }

    /// <summary>The suit of a normalized code: its first two characters, or the whole code when shorter.</summary>
    public static string GetCardSuit(string code) => code.Length > 2 ? code[..2] : code;

    /// <summary>All three values equal (values sorted ascending).</summary>
    public static bool IsSet(IReadOnlyList<int> v) => v[0] == v[1] && v[1] == v[2];

    /// <summary>Consecutive values, or A-2-3, or A-K-Q (values sorted ascending).</summary>
    public static bool IsInSequence(IReadOnlyList<int> v) => InSequence(v[0], v[1], v[2]);

    /// <summary>All three suits equal.</summary>
    public static bool IsColor(IReadOnlyList<string> s) => s[0] == s[1] && s[1] == s[2];

    /// <summary>At least two values equal.</summary>
    public static bool IsPair(IReadOnlyList<int> v) => v[0] == v[1] || v[1] == v[2] || v[0] == v[2];

    public static bool IsPureSequence(IReadOnlyList<int> v, IReadOnlyList<string> s) => IsInSequence(v) && IsColor(s);

    /// <summary>
    /// Fills <paramref name="values"/> (sorted ascending) and <paramref name="suits"/> (card order) from three
    /// normalized codes and returns the class code.
    /// </summary>
    /// <exception cref="ArgumentException">A rank outside the table; the lists then hold the cards read before it.</exception>
    public static int EvaluateMyThreeCard(IReadOnlyList<string> codes, List<int> values, List<string> suits)
    {
        values.Clear();
        suits.Clear();
        foreach (var code in codes)
        {
            values.Add(GetCardValue(code));
            suits.Add(GetCardSuit(code));
        }
        values.Sort();
        return Classify(values[0], values[1], values[2], IsColor(suits));
    }

    /// <summary>The class of three cards by value (any order) and whether their suits agree.</summary>
    public static int Classify(int a, int b, int c, bool sameSuit)
    {
        Sort3(ref a, ref b, ref c);
        if (a == b && b == c) return Set;
        var sequence = InSequence(a, b, c);
        if (sequence && sameSuit) return PureSequence;
        if (sequence) return Sequence;
        if (sameSuit) return Color;
        if (a == b || b == c || a == c) return Pair;
        return HighCard;
    }

    /// <summary>
    /// The class code of three raw codes (any case, "_" anywhere); false when a code is missing or its rank is
    /// outside the table. Allocates nothing.
    /// </summary>
    public static bool TryEvaluate(string? card1, string? card2, string? card3, out int role)
    {
        role = 0;
        Span<char> s1 = stackalloc char[MaxCode], s2 = stackalloc char[MaxCode], s3 = stackalloc char[MaxCode];
        if (!TryRead(card1, s1, out var v1, out var n1)
            || !TryRead(card2, s2, out var v2, out var n2)
            || !TryRead(card3, s3, out var v3, out var n3)) return false;
        var sameSuit = s1[..Math.Min(n1, 2)].SequenceEqual(s2[..Math.Min(n2, 2)])
            && s2[..Math.Min(n2, 2)].SequenceEqual(s3[..Math.Min(n3, 2)]);
        role = Classify(v1, v2, v3, sameSuit);
        return true;
    }

    /// <summary>The label text of three raw codes, or none when a code is missing or its rank is outside the table.</summary>
    public static string? Label(string? card1, string? card2, string? card3) =>
        TryEvaluate(card1, card2, card3, out var role) ? Labels[role - 1] : null;

    // Two suit characters and a rank of at most two ("10"): anything longer has no rank in the table.
    const int MaxCode = 4;

    // Normalizes one code into the buffer and reads its rank value.
    static bool TryRead(string? code, Span<char> buffer, out int value, out int length)
    {
        value = 0;
        length = 0;
        if (code is null) return false;
        foreach (var ch in code)
        {
            if (ch == '_') continue;
            if (length == MaxCode) return false;
            buffer[length++] = char.ToLowerInvariant(ch);
        }
        return length > 2 && valueOfSpan.TryGetValue(buffer[2..length], out value);
    }

    static bool InSequence(int low, int middle, int high) =>
        (middle == low + 1 && high == middle + 1)
        || (low == 2 && middle == 3 && high == 14)
        || (low == 12 && middle == 13 && high == 14);

    static void Sort3(ref int a, ref int b, ref int c)
    {
        if (a > b) (a, b) = (b, a);
        if (b > c) (b, c) = (c, b);
        if (a > b) (a, b) = (b, a);
    }
}
