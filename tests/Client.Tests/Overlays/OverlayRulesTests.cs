/*
 * Checks the static helpers behind the overlays by passing in literal text and card codes and
 * comparing what comes back, with no scene, service or fixture involved. The card cases build on
 * one another: codes are first reduced to suit and rank, then judged wild and given points, then
 * grouped into runs and sets, and finally summed over a whole hand. The balance and header cases
 * stand apart and cover display text. The only state touched outside a test's own locals is the
 * current culture, which the balance test swaps and puts back.
 */
using Client;

namespace Client.Tests.Overlays;

/// <summary>The overlays' pure pieces: the points rules over card codes, the short balance and the header split.</summary>
[Trait("Area", "Overlays")]
public class OverlayRulesTests
{
    /// <summary>
    /// Case and underscores don't matter, so "rp_a" reads as RPA. Jokers have neither suit nor
    /// rank, "r" is too short for a suit, and "rs" has a suit but an empty rank.
    /// </summary>
    [Theory]
    [InlineData("rp_a", "RPA", "RP", "A")]
    [InlineData("bl10", "BL10", "BL", "10")]
    [InlineData("jkr2", "JKR2", "", "")]
    [InlineData("JOKER", "JOKER", "", "")]
    [InlineData("r", "R", "", "")]
    [InlineData("rs", "RS", "RS", "")]
    [InlineData(null, "", "", "")]
    public void Codes_normalise_into_suit_and_rank(string? code, string normal, string suit, string rank)
    {
        Assert.Equal(normal, RummyPointsRules.Normalise(code));
        Assert.Equal(suit, RummyPointsRules.SuitOf(code));
        Assert.Equal(rank, RummyPointsRules.RankOf(code));
    }

    /// <summary>
    /// Wildness goes by rank across suits: with RS5 as the wild card, BL5 is wild and scores 0,
    /// while with no wild card it scores 5. Aces, faces and a rank of 0 score 10.
    /// </summary>
    [Theory]
    [InlineData("BL5", "RS5", true, 0)]
    [InlineData("BL5", "", false, 5)]
    [InlineData("JKR1", "", true, 0)]
    [InlineData("RPK", "", false, 10)]
    [InlineData("BPA", "", false, 10)]
    [InlineData("RS10", "", false, 10)]
    [InlineData("BL7", "", false, 7)]
    [InlineData("BL0", "", false, 10)]
    [InlineData("RP7", "jkr1", false, 7)] // a printed joker as the wild card has no rank: only printed jokers are wild
    public void Wild_cards_and_points(string card, string joker, bool wild, int points)
    {
        Assert.Equal(wild, RummyPointsRules.IsWild(card, joker));
        Assert.Equal(points, RummyPointsRules.CardPoints(card, joker));
    }

    /// <summary>
    /// An ace ends a run low or high but does not link K to 2. One joker fills one gap, so 4-7 with
    /// a joker fails. A set needs distinct suits and at most four cards, and a group made only of
    /// wild cards is neither run nor set.
    /// </summary>
    [Theory]
    [InlineData("RPA RP2 RP3", "", true, false)]
    [InlineData("RPQ RPK RPA", "", true, false)]
    [InlineData("RPK RPA RP2", "", false, false)]
    [InlineData("RP4 JKR1 RP6", "", true, false)]
    [InlineData("RP4 RP7 JKR1", "", false, false)]
    [InlineData("RP4 BL5 RP6", "", false, false)]
    [InlineData("RP4 BL9 RP6", "BS9", true, false)] // BL9 is wild through the wild card's rank
    [InlineData("RP5 RP5 RP6", "", false, false)]
    [InlineData("RP7 BL7 RS7", "", false, true)]
    [InlineData("RP7 RP7 BL7", "", false, false)]
    [InlineData("RP7 BL7 RS7 BP7 JKR1", "", false, false)]
    [InlineData("RP7 BL7 JKR2 BP7", "", false, true)]
    [InlineData("RP7 BL7", "", false, false)]
    [InlineData("JKR1 JKR2 RS5", "BL5", false, false)]
    [InlineData("RP9 RP10 RPJ RPQ RPK RPA", "", true, false)]
    public void Runs_and_sets(string group, string joker, bool run, bool set)
    {
        var cards = group.Split(' ');
        Assert.Equal(run, RummyPointsRules.IsRun(cards, joker));
        Assert.Equal(set, RummyPointsRules.IsSet(cards, joker));
        Assert.Equal(run || set, RummyPointsRules.IsValidGroup(cards, joker));
    }

    [Fact]
    public void Raw_invalid_points_add_up_the_invalid_non_empty_groups()
    {
        // With no wild card only the first group adds points, 4 + 9 = 13: the RS cards form a run,
        // the empty group is skipped, and the invalid joker pair scores 0.
        string[][] groups = { new[] { "RP4", "BL9" }, new[] { "RS2", "RS3", "RS4" }, Array.Empty<string>(), new[] { "JKR1", "JKR2" } };
        Assert.Equal(13, RummyPointsRules.RawInvalidPoints(groups, ""));
        Assert.Equal(4, RummyPointsRules.RawInvalidPoints(groups, "RS9")); // BL9 wild counts 0
        Assert.Equal(0, RummyPointsRules.RawInvalidPoints(Array.Empty<string[]>(), ""));
        Assert.Equal(0, RummyPointsRules.RawInvalidPoints(null, ""));
    }

    /// <summary>
    /// Rounding comes before the unit is settled: 999999 would round to 1000K and so becomes 1M,
    /// while 999949 stays 999.9K. Text that is not a plain number comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("1234567.891", "1.23M")]
    [InlineData("15000", "15K")]
    [InlineData("10000", "10K")]
    [InlineData("250.5", "250.5")]
    [InlineData("100.00", "100")]
    [InlineData("25.5", "25.5")]
    [InlineData("999999", "1M")]
    [InlineData("999949", "999.9K")]
    [InlineData("9999.999", "10K")]
    [InlineData("9999.994", "9999.99")]
    [InlineData("0", "0")]
    [InlineData("-15000", "-15K")]
    [InlineData("abc", "abc")]
    [InlineData("12,5", "12,5")]
    public void Balances_show_in_short_form(string stored, string shown)
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // A device that writes decimals with a comma and groups thousands with a dot.
        var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        // The clone is writable, unlike the invariant culture itself. With these separators,
        // culture-dependent parsing or formatting would misread "250.5" or print a comma.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        System.Globalization.CultureInfo.CurrentCulture = comma;
        try { Assert.Equal(shown, PlayerBalanceBox.Format(stored)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Two or more spaces separate parts. A lone part goes to the centre, parts from the third on
    /// are joined by single spaces on the right, and a part that is only a comma becomes empty.
    /// </summary>
    [Theory]
    [InlineData("#12     Point Rummy    8.00", "#12", "Point Rummy", "8.00")]
    [InlineData("Alone", "", "Alone", "")]
    [InlineData("one  two", "one", "two", "")]
    [InlineData("a  b  c  d  e", "a", "b", "c d e")]
    [InlineData("single spaces never split", "", "single spaces never split", "")]
    [InlineData("Deal: 1/3  ,  Round: 1/2", "Deal: 1/3", "", "Round: 1/2")]
    [InlineData("   ", "", "", "")]
    [InlineData("", "", "", "")]
    public void The_header_splits_at_runs_of_spaces(string text, string left, string centre, string right) =>
        Assert.Equal((left, centre, right), TableHeaderBar.Split(text));
}
