namespace Client.Tests.TeenPatti;

public sealed class TeenPattiHandLabelTests
{
    // Three codes as the status reply may carry them, and the label they earn (null: no label).
    public static TheoryData<string?, string?, string?, string?> Hands => new()
    {
        { "rpa", "bla", "rsa", "SET" },              // three aces: never a pair
        { "bp7", "rs7", "bl7", "SET" },
        { "rpa", "rp2", "rp3", "PURE SEQUENCE" },    // the low ace
        { "rpq", "rpk", "rpa", "PURE SEQUENCE" },    // the high ace
        { "bl9", "bl10", "blj", "PURE SEQUENCE" },   // across the two-character rank
        { "rpa", "bl2", "rs3", "SEQUENCE" },
        { "rsq", "bpk", "rpa", "SEQUENCE" },
        { "bp4", "rs2", "bl3", "SEQUENCE" },         // order in the reply does not matter
        { "RP_10", "BL_J", "RS_Q", "SEQUENCE" },     // upper case and "_" read as their plain form
        { "rpk", "rpa", "rp2", "COLOR" },            // K-A-2 is no sequence
        { "rp5", "rp5", "rp9", "COLOR" },            // colour before pair (two decks)
        { "rpk", "bla", "rs2", "HIGH CARD" },
        { "rp5", "bp5", "rs9", "PAIR" },
        { "rpa", "bla", "rsk", "PAIR" },
        { "rp2", "bl7", "rs9", "HIGH CARD" },
        { "rp2", "bl4", "rs3_", "SEQUENCE" },        // a trailing "_" is dropped too
        // no label: a rank outside the table, a code too short, a joker, a missing code
        { "rp1", "rp2", "rp3", null },
        { "rpa", "rp", "rp3", null },
        { "rpa", "rp2", "", null },
        { "jkr1", "rp2", "rp3", null },
        { "rpa1", "rp2", "rp3", null },
        { "rpa", "rp2", null, null },
        { null, null, null, null },
    };

    [Theory, MemberData(nameof(Hands))]
    public void A_hand_gets_the_first_class_that_holds(string? c1, string? c2, string? c3, string? label)
    {
        Assert.Equal(label, TeenPattiHandLabel.Label(c1, c2, c3));

        // The step-by-step path over the controller's lists agrees with the quick one, and fails as it should.
        var codes = new[] { c1, c2, c3 }.Select(c => c == null ? null : TeenPattiHandLabel.Normalize(c)).ToList();
        var values = new List<int>();
        var suits = new List<string>();
        if (label == null)
        {
            if (codes.Contains(null)) return;
            var e = Assert.Throws<ArgumentException>(() => TeenPattiHandLabel.EvaluateMyThreeCard(codes!, values, suits));
            Assert.StartsWith("Invalid card rank: ", e.Message);
            return;
        }
        var role = TeenPattiHandLabel.EvaluateMyThreeCard(codes!, values, suits);
        Assert.Equal(label, TeenPattiHandLabel.Labels[role - 1]);
        Assert.True(TeenPattiHandLabel.TryEvaluate(c1, c2, c3, out var quick));
        Assert.Equal(role, quick);
        Assert.Equal(values.Order(), values);
    }

    [Fact]
    public void The_rank_table_has_the_thirteen_ranks_and_a_bad_rank_names_itself()
    {
        Assert.Equal(13, TeenPattiHandLabel.cardValues.Count);
        Assert.Equal(14, TeenPattiHandLabel.GetCardValue("rpa"));
        Assert.Equal(10, TeenPattiHandLabel.GetCardValue("bl10"));
        Assert.Equal("Invalid card rank: 1", Assert.Throws<ArgumentException>(() => TeenPattiHandLabel.GetCardValue("rp1")).Message);
        Assert.Equal("Invalid card rank: ", Assert.Throws<ArgumentException>(() => TeenPattiHandLabel.GetCardValue("rp")).Message);
        Assert.Equal("r", TeenPattiHandLabel.GetCardSuit("r"));
    }
}
