/*
 * Runs the client's card-code reading, sorting, group classification and hand evaluation against
 * expected results. RuleCases loads a JSON file of named cases once and hands only the names to
 * the theories; each theory run then looks its case up again by name and compares the outcome with
 * the values stored there. The remaining tests carry their own small inputs for counters, codes,
 * wild ranks, points and the split of a deal into groups.
 */
using System.Text.Json;
using Client;

namespace Client.Tests.Rummy;

/// <summary>The shared rule cases (tests/Shared/rummy-rules-cases.json), read once for the client's and the service's runs.</summary>
public static class RuleCases
{
    /// <summary>
    /// Read from the test's output directory, so the JSON file has to be copied there; if it is
    /// missing, the static initialiser fails and the tests using this class fail with it. Clone
    /// gives an element that does not depend on the parsed document's lifetime.
    /// </summary>
    public static readonly JsonElement Root = JsonDocument.Parse(File.ReadAllText(
        Path.Combine(AppContext.BaseDirectory, "rummy-rules-cases.json"))).RootElement.Clone();

    public static readonly string[] Variants = ["point", "pool", "deal", "tournament"];

    /// <summary>
    /// Single makes the name a key: a name that is missing or used twice among the groups throws
    /// instead of picking a case.
    /// </summary>
    public static JsonElement Group(string name) => Root.GetProperty("groups").EnumerateArray().Single(c => c.GetProperty("name").GetString() == name);
    public static JsonElement Hand(string name) => Root.GetProperty("hands").EnumerateArray().Single(c => c.GetProperty("name").GetString() == name);

    /// <summary>Each group case once per variant it holds for.</summary>
    public static TheoryData<string, string> GroupCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var c in Root.GetProperty("groups").EnumerateArray())
        {
            // A case without a "variants" list holds for all four variants and so yields four
            // rows; one listing only "pool" would yield a single row.
            var variants = c.TryGetProperty("variants", out var v) ? v.EnumerateArray().Select(x => x.GetString()!).ToArray() : Variants;
            foreach (var variant in variants) data.Add(c.GetProperty("name").GetString()!, variant);
        }
        return data;
    }

    /// <summary>
    /// Only names travel as theory data, which keeps the rows plain strings; HandCase fetches the
    /// full case through Hand.
    /// </summary>
    public static TheoryData<string> HandCases()
    {
        var data = new TheoryData<string>();
        foreach (var c in Root.GetProperty("hands").EnumerateArray()) data.Add(c.GetProperty("name").GetString()!);
        return data;
    }

    public static string[] Strings(JsonElement array) => array.EnumerateArray().Select(x => x.GetString()!).ToArray();
    public static string[][] Groups(JsonElement hand) => hand.GetProperty("groups").EnumerateArray().Select(Strings).ToArray();

    /// <summary>
    /// Turns the enum into the word used in the JSON cases. A kind without its own arm reads as
    /// "invalid", so a new GroupKind needs an arm here before cases can name it.
    /// </summary>
    public static string KindName(GroupKind kind) => kind switch
    {
        GroupKind.PureSequence => "pure",
        GroupKind.ImpureSequence => "impure",
        GroupKind.Set => "set",
        _ => "invalid",
    };
}

public sealed class RummyRulesTests
{
    [Theory]
    [MemberData(nameof(RuleCases.GroupCases), MemberType = typeof(RuleCases))]
    public void GroupCase(string name, string variant)
    {
        var c = RuleCases.Group(name);
        var r = RummyRules.Classify(RuleCases.Strings(c.GetProperty("cards")), RummyVariant.Named(variant), c.GetProperty("wild").GetString());
        Assert.Equal(
            (c.GetProperty("kind").GetString(), c.GetProperty("label").GetString(), c.GetProperty("points").GetInt32()),
            (RuleCases.KindName(r.Kind), r.Label, r.Points));
    }

    [Theory]
    [MemberData(nameof(RuleCases.HandCases), MemberType = typeof(RuleCases))]
    public void HandCase(string name)
    {
        var c = RuleCases.Hand(name);
        var groups = RuleCases.Groups(c);
        var wild = c.GetProperty("wild").GetString();
        var e = RummyRules.Evaluate(groups, RummyVariant.Point, wild);
        Assert.Equal(
            (c.GetProperty("numoflist").GetInt32(), c.GetProperty("numofmatch").GetInt32(), c.GetProperty("numofmatchcards").GetInt32(),
             c.GetProperty("pure").GetInt32(), c.GetProperty("impure").GetInt32(), c.GetProperty("isValid").GetBoolean(),
             c.GetProperty("scoretick").GetBoolean()),
            (e.numoflist, e.numofmatch, e.numofmatchcards, e.numberofpuresequence, e.numberofimpuresequence, e.isValid, e.scoretick));
        Assert.Equal(e.isValid, e.isvaliddeclare);
        Assert.Equal(RuleCases.Strings(c.GetProperty("labels")), e.Labels);
        // The declaration check takes the same groups and wild card but no variant, and its reason
        // text is compared word for word with the case.
        Assert.Equal(c.GetProperty("declaration").GetString(), RummyRules.CheckDeclaration(groups, wild).Reason);
        Assert.Equal(c.GetProperty("handPoints").GetInt32(), RummyRules.HandPoints(groups, wild));
    }

    [Fact]
    public void CountersFollowTheGroupsTheyCameFrom()
    {
        // A pure sequence at index 3 and impure ones at 0 and 4: the last of each is remembered; the ticks follow.
        string[][] hand = [["rp4", "jkr1", "rp6"], ["bl7", "rs7", "bp7"], [], ["bl2", "bl3", "bl4"], ["rsk", "jkr2", "rsj"], ["bp9"]];
        // Indexes count from 0 and include the empty group at 2. Groups 0, 3 and 4 are sequences,
        // giving seqcheck 3; the sevens give setcheck 1. The lone bp9 stays unticked and supplies
        // the 9 unmatched points, which also keeps scoretick off.
        var e = RummyRules.Evaluate(hand, RummyVariant.Point, "");
        Assert.Equal((3, 4), (e.puresequenceint, e.sequencelist));
        Assert.Equal((3, 1), (e.seqcheck, e.setcheck));
        Assert.Equal([true, true, false, true, true, false], e.Checks);
        Assert.True(e.puresequence && e.sequence && !e.scoretick);
        Assert.Equal(9, e.unmatchedpoints);

        // Breaking the only pure sequence puts its tick out.
        hand[3] = ["bl2", "bl3"];
        // The array was changed in place, so this second evaluation sees two cards at index 3.
        // With no pure sequence left, the remembered index is -1 rather than the earlier 3.
        var broken = RummyRules.Evaluate(hand, RummyVariant.Point, "");
        Assert.False(broken.puresequence);
        Assert.Equal(-1, broken.puresequenceint);
        Assert.False(broken.isValid);
    }

    /// <summary>
    /// Suit order runs rp 0, bl 1, rs 2, bp 3, with 4 for anything else. Suit and rank are read
    /// separately: "rp11" keeps suit 0 though its rank is 0, while "rs_q" reads as 12 despite the
    /// underscore.
    /// </summary>
    [Theory]
    [InlineData("rpk", 0, 13)]
    [InlineData("bl10", 1, 10)]
    [InlineData("rs_q", 2, 12)]
    [InlineData("bpa", 3, 1)]
    [InlineData("RPK", 4, 0)] // the exact readers take lower case only
    [InlineData("jkr1", 4, 0)]
    [InlineData("joker", 4, 0)]
    [InlineData("r", 4, 0)]
    [InlineData("", 4, 0)]
    [InlineData("rp11", 0, 0)]
    public void CodesReadAsTheHandReadsThem(string code, int suitOrder, int rank)
    {
        Assert.Equal((suitOrder, rank), (CardCode.GetSuitOrder(code), CardCode.GetCardRankname(code)));
        // Parse ignores case where the exact readers do not: "RPK" has rank 0 above, yet Parse
        // gives 13, the same as the exact reader gives for "rpk".
        Assert.Equal(CardCode.GetCardRankname(code.ToLowerInvariant()), CardCode.Parse(code).Rank);
    }

    /// <summary>
    /// Accepts a full code or a bare rank in either case. Printed jokers, empty text, null and
    /// unreadable text give 0, which means no rank is wild.
    /// </summary>
    [Theory]
    [InlineData("RS9", 9)]
    [InlineData("bl10", 10)]
    [InlineData("10", 10)]
    [InlineData("Q", 12)]
    [InlineData("a", 1)]
    [InlineData("JKR2", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("nonsense-code", 0)]
    public void WildRankReadsFromACodeOrARank(string? wild, int rank) => Assert.Equal(rank, CardCode.WildRank(wild));

    [Fact]
    public void SplitStringAndPoints()
    {
        Assert.Equal(("rp", "k"), CardCode.SplitString("rpk"));
        Assert.Equal(("r", ""), CardCode.SplitString("r"));
        Assert.Equal(30, new[] { "rpa", "bl10", "rsk" }.Sum(c => CardCode.Points(c, 0)));
        Assert.Equal(7, new[] { "jkr2", "rp3", "bl4" }.Sum(c => CardCode.Points(c, 0)));
        // The wild card counts by rank, not suit: bl5 makes rank 5 wild, so rs5 costs 0 points.
        Assert.Equal(0, CardCode.Points("rs5", CardCode.WildRank("bl5")));
    }

    [Fact]
    public void DealSplitsBySuitInRankOrder()
    {
        string[] deal = ["bp9", "jkr1", "rpk", "rs3", "rpa", "bl4", "rp7", "jkr2", "bl2", "bp9", "rp2", "rs10", "bpq"];
        // The result has six groups even when some are empty: the four suits in order, then the
        // jokers, then a spare one. Duplicate cards such as the two bp9 are both kept.
        var groups = RummySort.SplitIntoGroups(deal, c => c);
        Assert.Equal(
            [["rpa", "rp2", "rp7", "rpk"], ["bl2", "bl4"], ["rs3", "rs10"], ["bp9", "bp9", "bpq"], ["jkr1", "jkr2"], []],
            groups.Select(g => g.ToArray()).ToArray());

        // Equal ranks keep suit order whatever order the rank sort left them in.
        var hand = new List<string> { "bp5", "rs5", "rp5", "bl5" };
        RummySort.SortSequence(hand, c => c);
        Assert.Equal(["rp5", "bl5", "rs5", "bp5"], RummySort.SplitIntoGroups(hand, c => c).SelectMany(g => g));
    }
}
