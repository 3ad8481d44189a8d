using System.Numerics;

namespace Client;

public enum GroupKind { Invalid, PureSequence, ImpureSequence, Set }

/// <summary>
/// What differs between the rummy tables' rules. <see cref="ImpureAceThreshold"/> is the highest rank from which
/// the impure test first tries the ace high (11 on the Point table, 7 on Pool, Deal and tournaments). Every test
/// tries the ace low and high, so the threshold only orders the tries and never changes a group's kind.
/// </summary>
public readonly record struct RummyVariant(string Name, int ImpureAceThreshold)
{
    public static readonly RummyVariant Point = new("point", 11);
    public static readonly RummyVariant Pool = new("pool", 7);
    public static readonly RummyVariant Deal = new("deal", 7);
    public static readonly RummyVariant Tournament = new("tournament", 7);

    /// <summary>The variant of that name ("point", "pool", "deal", "tournament", any case); Point for any other.</summary>
    public static RummyVariant Named(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        "pool" => Pool,
        "deal" => Deal,
        "tournament" => Tournament,
        _ => Point,
    };
}

/// <summary>The judgement of one group: its kind, its points and its label texts.</summary>
public readonly record struct GroupResult(GroupKind Kind, int Points)
{
    public bool IsValid => Kind != GroupKind.Invalid;
    public bool IsSequence => Kind is GroupKind.PureSequence or GroupKind.ImpureSequence;

    /// <summary>"Pure Sequence", "Impure Sequence", "Set", or "Invalid".</summary>
    public string KindText => Kind switch
    {
        GroupKind.PureSequence => "Pure Sequence",
        GroupKind.ImpureSequence => "Impure Sequence",
        GroupKind.Set => "Set",
        _ => "Invalid",
    };

    /// <summary>"Pure Sequence(15)", "Impure Sequence(20)", "Set(21)", or "Invalid (7)" (with a blank).</summary>
    public string Label => IsValid ? KindText + "(" + Points + ")" : "Invalid (" + Points + ")";
}

/// <summary>
/// The counters of a whole hand, as the hand engine keeps them after validating its groups. Per group (in the
/// order given): its result, whether it is valid (<see cref="Checks"/>) and the label text it shows.
/// </summary>
public sealed class HandEvaluation
{
    public GroupResult[] Groups = [];
    /// <summary>The group labels: valid groups with their points, or bare kind texts once the hand is valid; invalid groups "Invalid (n)".</summary>
    public string[] Labels = [];
    public bool[] Checks = [];
    public int numoflist;
    public int numofmatch;
    public int numofmatchcards;
    public int numberofpuresequence;
    public int numberofimpuresequence;
    public int seqcheck;
    public int setcheck;
    /// <summary>Index of the last pure / impure sequence, -1 when there is none.</summary>
    public int puresequenceint = -1;
    public int sequencelist = -1;
    /// <summary>Two pure sequences, or one pure and at least one impure.</summary>
    public bool isValid;
    public bool isvaliddeclare;
    /// <summary>The ticks: some group is a pure sequence; some group is an impure one; every non-empty group is valid.</summary>
    public bool puresequence;
    public bool sequence;
    public bool scoretick;
    /// <summary>Points of the cards in invalid groups.</summary>
    public int unmatchedpoints;
}

/// <summary>The verdict on a declared hand; <see cref="Reason"/> is one of the <c>Reason…</c> texts.</summary>
public readonly record struct DeclarationCheck(bool Valid, string Reason);

/// <summary>
/// The rummy rules over card codes (any letter case), apart from card objects:
/// <list type="bullet">
/// <item>a sequence has 3 to 13 cards; its natural cards share one suit and have distinct ranks. It is pure when
///   all its cards, wild-rank cards at their own rank and suit, run consecutively; impure when the gaps between
///   its natural cards total at most its jokers. The ace stands low (A-2-3) or high (Q-K-A), never at both ends,
///   and nothing wraps (K-A-2 is no sequence). Pure is tried before impure.</item>
/// <item>a set has 3 or more cards of one rank in distinct suits with at most one joker (so at most five cards);
///   three or four wild-rank cards of distinct suits are a set by their own rank.</item>
/// <item>a group of jokers only, with fewer than 3 cards, or with a code that names no card, is invalid.</item>
/// <item>points: jokers 0, aces and pictures 10, other cards their number.</item>
/// </list>
/// Jokers are the printed jokers and the cards of the wild rank (0: none).
/// </summary>
public static class RummyRules
{
    public const int MaxLoserPoints = 80;
    public const string ReasonValid = "valid";
    public const string ReasonCardCount = "card_count";
    public const string ReasonInvalidGroup = "invalid_group";
    public const string ReasonNoPureSequence = "no_pure_sequence";
    public const string ReasonNoSecondSequence = "no_second_sequence";

    const int MaxGroup = 14;

    /// <summary>Judges one group; <paramref name="wildCard"/> is the wild card's code or its rank text.</summary>
    public static GroupResult Classify(IReadOnlyList<string> codes, RummyVariant variant, string? wildCard) =>
        Classify(codes, variant, CardCode.WildRank(wildCard));

    /// <summary>Judges one group with the wild rank given as a number (0: none).</summary>
    public static GroupResult Classify(IReadOnlyList<string> codes, RummyVariant variant, int wildRank)
    {
        int n = codes.Count;
        if (n > MaxGroup) return new GroupResult(GroupKind.Invalid, PointsOf(codes, wildRank));
        Span<RummyCard> cards = stackalloc RummyCard[n];
        int points = 0;
        bool allCards = true;
        for (int i = 0; i < n; i++)
        {
            cards[i] = CardCode.Parse(codes[i]);
            points += CardCode.Points(cards[i], wildRank);
            allCards &= cards[i].IsCard;
        }
        var kind = !allCards ? GroupKind.Invalid : SequenceKind(cards, variant, wildRank) ?? (IsSet(cards, wildRank) ? GroupKind.Set : GroupKind.Invalid);
        return new GroupResult(kind, points);
    }

    /// <summary>The counters of a hand of groups (the hand engine's six; empty groups count as invalid, showing "Invalid (0)").</summary>
    public static HandEvaluation Evaluate(IReadOnlyList<IReadOnlyList<string>> groups, RummyVariant variant, string? wildCard) =>
        Evaluate(groups, variant, CardCode.WildRank(wildCard));

    public static HandEvaluation Evaluate(IReadOnlyList<IReadOnlyList<string>> groups, RummyVariant variant, int wildRank)
    {
        int count = groups.Count;
        var e = new HandEvaluation { Groups = new GroupResult[count], Labels = new string[count], Checks = new bool[count] };
        for (int i = 0; i < count; i++)
        {
            var group = groups[i] ?? [];
            var r = Classify(group, variant, wildRank);
            e.Groups[i] = r;
            e.Checks[i] = r.IsValid;
            if (group.Count > 0) e.numoflist++;
            switch (r.Kind)
            {
                case GroupKind.PureSequence:
                    e.numberofpuresequence++;
                    e.puresequenceint = i;
                    e.seqcheck++;
                    break;
                case GroupKind.ImpureSequence:
                    e.numberofimpuresequence++;
                    e.sequencelist = i;
                    e.seqcheck++;
                    break;
                case GroupKind.Set:
                    e.setcheck++;
                    break;
            }
            if (r.IsValid)
            {
                e.numofmatch++;
                e.numofmatchcards += group.Count;
            }
            else
            {
                e.unmatchedpoints += r.Points;
            }
        }
        e.isValid = e.isvaliddeclare = IsValidDeclare(e.numberofpuresequence, e.numberofimpuresequence);
        for (int i = 0; i < count; i++)
            e.Labels[i] = e.Groups[i].IsValid && e.isValid ? e.Groups[i].KindText : e.Groups[i].Label;
        e.puresequence = e.numberofpuresequence > 0;
        e.sequence = e.numberofimpuresequence > 0;
        e.scoretick = e.numoflist == e.numofmatch;
        return e;
    }

    /// <summary>Two pure sequences, or one pure and at least one impure.</summary>
    public static bool IsValidDeclare(int pureSequences, int impureSequences) =>
        pureSequences >= 2 || (pureSequences == 1 && impureSequences >= 1);

    /// <summary>
    /// A declaration by the usual rules: 13 cards, every one in a valid group, at least two sequences of which
    /// one is pure. Empty groups are ignored.
    /// </summary>
    public static DeclarationCheck CheckDeclaration(IReadOnlyList<IReadOnlyList<string>> groups, string? wildCard)
    {
        var e = Evaluate(groups, RummyVariant.Point, wildCard);
        if (CardCount(groups) != 13) return new(false, ReasonCardCount);
        if (e.numofmatch != e.numoflist) return new(false, ReasonInvalidGroup);
        if (e.numberofpuresequence == 0) return new(false, ReasonNoPureSequence);
        if (!e.isValid) return new(false, ReasonNoSecondSequence);
        return new(true, ReasonValid);
    }

    /// <summary>A losing hand's points, at most <see cref="MaxLoserPoints"/>.</summary>
    public static int HandPoints(IReadOnlyList<IReadOnlyList<string>> groups, string? wildCard)
    {
        var e = Evaluate(groups, RummyVariant.Point, wildCard);
        int points = 0;
        foreach (var g in e.Groups)
            if (Counts(g, e)) points += g.Points;
        return Math.Min(MaxLoserPoints, points);
    }

    // Without a pure sequence every card counts; with one but no second sequence only the pure sequences are free;
    // with both, the cards outside valid groups count.
    static bool Counts(GroupResult g, HandEvaluation e) =>
        e.numberofpuresequence == 0 || (!e.isValid ? g.Kind != GroupKind.PureSequence : !g.IsValid);

    static int CardCount(IReadOnlyList<IReadOnlyList<string>> groups)
    {
        int n = 0;
        foreach (var group in groups) n += group?.Count ?? 0;
        return n;
    }

    static int PointsOf(IReadOnlyList<string> codes, int wildRank)
    {
        int points = 0;
        foreach (var code in codes) points += CardCode.Points(code, wildRank);
        return points;
    }

    // Ranks as bits: bit r for rank r, the high ace as bit 14.
    const int AceBit = 1 << 1, HighAceBit = 1 << 14;

    static GroupKind? SequenceKind(ReadOnlySpan<RummyCard> cards, RummyVariant variant, int wildRank)
    {
        int n = cards.Length;
        if (n < 3 || n > 13) return null;
        int suit = -1, naturals = 0, naturalMask = 0, trueMask = 0, jokers = 0;
        bool oneTrueSuit = true;
        foreach (var c in cards)
        {
            if (c.Printed) oneTrueSuit = false;
            else
            {
                trueMask |= 1 << c.Rank;
                if (c.Suit != cards[0].Suit) oneTrueSuit = false;
            }
            if (CardCode.IsJoker(c, wildRank))
            {
                jokers++;
                continue;
            }
            if (suit == -1) suit = c.Suit;
            else if (c.Suit != suit) return null;
            if ((naturalMask & (1 << c.Rank)) != 0) return null;
            naturalMask |= 1 << c.Rank;
            naturals++;
        }
        if (naturals == 0) return null;

        // Pure: every card at its own rank and suit, wild-rank cards included.
        if (oneTrueSuit && BitOperations.PopCount((uint)trueMask) == n && (Consecutive(trueMask) || Consecutive(AceHigh(trueMask))))
            return GroupKind.PureSequence;
        if (jokers == 0) return null;

        // Impure: the jokers fill the gaps between the natural cards (any left over extend the run at an end).
        int highest = 31 - BitOperations.LeadingZeroCount((uint)naturalMask);
        bool highFirst = (naturalMask & AceBit) != 0 && highest >= variant.ImpureAceThreshold;
        int first = highFirst ? AceHigh(naturalMask) : naturalMask, second = highFirst ? naturalMask : AceHigh(naturalMask);
        return Gaps(first, naturals) <= jokers || Gaps(second, naturals) <= jokers ? GroupKind.ImpureSequence : null;
    }

    static int AceHigh(int mask) => (mask & AceBit) == 0 ? mask : (mask & ~AceBit) | HighAceBit;

    static bool Consecutive(int mask)
    {
        int run = mask >> BitOperations.TrailingZeroCount(mask);
        return (run & (run + 1)) == 0;
    }

    static int Gaps(int mask, int count)
    {
        int low = BitOperations.TrailingZeroCount(mask);
        int high = 31 - BitOperations.LeadingZeroCount((uint)mask);
        return high - low + 1 - count;
    }

    static bool IsSet(ReadOnlySpan<RummyCard> cards, int wildRank)
    {
        int n = cards.Length;
        if (n < 3) return false;

        // Three or four wild-rank cards of distinct suits: a set by their own rank.
        if (wildRank != 0 && n <= 4)
        {
            int suits = 0;
            bool natural = true;
            foreach (var c in cards)
            {
                if (c.Printed || c.Rank != wildRank || (suits & (1 << c.Suit)) != 0) { natural = false; break; }
                suits |= 1 << c.Suit;
            }
            if (natural) return true;
        }

        // Otherwise at most one joker, the other cards of one rank in distinct suits.
        int jokers = 0, rank = 0, seen = 0;
        foreach (var c in cards)
        {
            if (CardCode.IsJoker(c, wildRank))
            {
                if (++jokers > 1) return false;
                continue;
            }
            if ((seen & (1 << c.Suit)) != 0) return false;
            seen |= 1 << c.Suit;
            if (rank == 0) rank = c.Rank;
            else if (c.Rank != rank) return false;
        }
        return rank != 0;
    }
}
