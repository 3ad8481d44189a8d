/*
 * Pins the exact wording built by TournamentTableText and the lenient reading of
 * TournamentGameData from JSON, calling both directly with no app or service running.
 */
using Client;
using Engine;

namespace Client.Tests;

/// <summary>The tournament table's texts and status record: amounts, the round countdown, the info line, numbers sent as text.</summary>
[Trait("Area", "Tournament")]
public class TournamentTableTextTests
{
    /// <summary>
    /// Below 10000 one decimal is kept, so 9999 rounds to "10.0k"; from 10000 a zero decimal is
    /// dropped. Text that is no number comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("999", "999")]
    [InlineData("1000", "1.0k")]
    [InlineData("9999", "10.0k")]
    [InlineData("10000", "10k")]
    [InlineData("10500", "10.5k")]
    [InlineData("150.50", "150.50")]
    [InlineData("lots", "lots")]
    [InlineData("", "")]
    public void Amounts_are_shortened_from_a_thousand(string text, string shown) => Assert.Equal(shown, TournamentTableText.FormatNumber(text));

    /// <summary>
    /// The minutes part appears only when it is not zero. Division truncates toward zero, so -65
    /// gives -1 and -5, both with the sign.
    /// </summary>
    [Theory]
    [InlineData(125, "Round will start in 2 min 5 sec")]
    [InlineData(60, "Round will start in 1 min 0 sec")]
    [InlineData(59, "Round will start in 59 sec")]
    [InlineData(0, "Round will start in 0 sec")]
    [InlineData(-65, "Round will start in -1 min -5 sec")]
    public void The_round_countdown_reads_minutes_and_seconds(int seconds, string text) => Assert.Equal(text, TournamentTableText.RoundStart(seconds));

    [Fact]
    public void The_status_reads_numbers_sent_as_text_and_the_info_line_names_deal_and_round()
    {
        var d = Json.Deserialize<TournamentGameData>("""
            {"table_detail": {"id": "12", "tournament_id": 7, "round": "2", "total_deal_round": 2, "deal_round": "1"},
             "total_round": "3", "chaal": 42, "game_status": 1, "points": null, "message": "Success"}
            """)!;
        Assert.Equal((12, 7, "42"), (d.table_detail.id, d.table_detail.tournament_id, d.chaal));
        // A null list must arrive as an empty one; Assert.Empty fails on null.
        Assert.Empty(d.points);
        Assert.Equal("Deal: 1/2  ,  Round: 2/3", TournamentTableText.Info(d));
    }
}
