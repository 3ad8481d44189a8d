using Client;
using Engine;

namespace Client.Tests;

/// <summary>The table's small rules: the timer bar's colour and fill, the move label, the side-show choice, and numbers.</summary>
[Trait("Area", "TeenPatti")]
public class TeenPattiTableRulesTests
{
    [Theory]
    [InlineData(30, "green")]
    [InlineData(16, "green")]
    [InlineData(15, "yellow")]
    [InlineData(6, "yellow")]
    [InlineData(5, "red")]
    [InlineData(1, "red")]
    public void The_bar_colour_follows_the_seconds_left(int seconds, string colour)
    {
        var expected = colour switch { "green" => ChaalSlider.Plenty, "yellow" => ChaalSlider.Hurry, _ => ChaalSlider.Last };
        Assert.Equal(expected, ChaalSlider.ColourFor(seconds));
        Assert.Equal(0.5f, ChaalSlider.TargetFor(30, 15));
        Assert.Equal(1f, ChaalSlider.TargetFor(30, -4)); // a late tick never overfills
    }

    [Theory]
    [InlineData("0", "0", 0)]
    [InlineData("1", "0", 1)]
    [InlineData("0", "1", 2)]
    [InlineData("1", "1", 3)]
    [InlineData("2", "1", 0)]
    [InlineData(null, "1", 0)]
    public void The_move_label_is_plus_and_twice_seen(string? plus, string? seen, int picture) =>
        Assert.Equal(picture, TeenPattiSocketManager.MoveIndex(plus, seen));

    [Theory]
    // plain bet, blind, chaal limit, pot limit, pot -> what the bet and its double take
    [InlineData(640, false, "640", "5000", "100", 640, 640)]   // seen at the chaal limit: the double takes the limit, not 1280
    [InlineData(300, false, "640", "5000", "100", 300, 600)]   // below it: twice the bet
    [InlineData(500, false, "640", "5000", "100", 500, 640)]   // a double cut to the limit
    [InlineData(320, true, "640", "5000", "100", 320, 320)]    // blind: half the chaal limit
    [InlineData(100, true, "640", "5000", "100", 100, 200)]
    [InlineData(640, false, "640", "1280", "1200", 80, 80)]    // the pot has 80 left to its limit
    [InlineData(10, true, "", "", "50", 10, 20)]               // no limits sent
    [InlineData(10, true, "0", "abc", "50", 10, 20)]           // limits that limit nothing
    public void The_bet_buttons_show_what_each_bet_takes(float plain, bool blind, string chaal, string pot, string inPot, float single, float twice)
    {
        var detail = new TableDetail { chaal_limit = chaal, pot_limit = pot };
        Assert.Equal((single, twice), TeenPattiTable.BetsTaken(plain, blind, detail, inPot));
    }

    private static List<TPGameUser> Players(params (string id, string packed)[] p) =>
        p.Select(x => new TPGameUser { user_id = x.id, packed = x.packed }).ToList();

    [Theory]
    [InlineData("me", "me:0 a:0 b:0", "b")]        // own entry first: the last entry
    [InlineData("me", "a:0 b:1 me:0 c:0", "a")]    // the packed player before is skipped
    [InlineData("me", "me:0 a:0 b:1", "a")]        // wrapping round past a packed last entry
    [InlineData("me", "a:1 me:0 b:1", null)]       // nobody else in the game
    [InlineData("me", "", null)]
    public void A_side_show_asks_the_nearest_earlier_player_still_in(string me, string list, string? asked)
    {
        var players = list.Length == 0 ? new List<TPGameUser>()
            : Players(list.Split(' ').Select(e => (e.Split(':')[0], e.Split(':')[1])).ToArray());
        Assert.Equal(asked, TeenPattiTable.SideShowTarget(players, me));
    }

    [Fact]
    public void A_deal_of_three_cards_with_the_default_timing_lands_the_third_card_after_four_seconds()
    {
        Runtime.Reset();
        var (deal, cards, ends) = Runtime.Build(() =>
        {
            var deck = new GameObject("Deck");
            var go = new GameObject("Deal");
            go.SetActive(false);
            var script = go.AddComponent<PattiAnimScript>();
            script.scenename = "AndarBahar"; // no deal on start
            script.startPosition = deck.transform;
            var c = new List<GameObject>();
            var e = new List<Transform>();
            for (int k = 0; k < 3; k++)
            {
                var card = new GameObject("Card" + k);
                card.SetActive(false);
                var end = new GameObject("End" + k);
                end.transform.position = new System.Numerics.Vector3(k + 1, 2, 0);
                script.cards.Add(card);
                script.endPositions.Add(end.transform);
                c.Add(card);
                e.Add(end.transform);
            }
            go.SetActive(true);
            return (script, c, e);
        });
        Runtime.Step(1 / 60.0);
        deal.Deal();
        double t = 0;
        while (t < 3.95) { Runtime.Step(1 / 60.0); t += 1 / 60.0; }
        Assert.True(cards[2].activeSelf);
        Assert.NotEqual(ends[2].position, cards[2].transform.position);
        Assert.Equal(ends[1].position, cards[1].transform.position);
        for (int i = 0; i < 6; i++) Runtime.Step(1 / 60.0);
        Assert.Equal(ends[2].position, cards[2].transform.position);
        Runtime.Reset();
    }

    [Fact]
    public void Amounts_are_read_as_the_server_writes_them_and_shown_without_trailing_zeros()
    {
        Assert.True(TeenPattiTable.TryDecimal("12.5", out var stake));
        Assert.Equal(new[] { "12.5", "25", "10" }, new[] { stake, stake * 2, 10f }.Select(TeenPattiTable.FormatNumber));
        Assert.False(TeenPattiTable.TryDecimal("abc", out _));
        Assert.False(TeenPattiTable.TryDecimal("NaN", out _));
        // Past what the table can show as a plain decimal, an amount is shown as sent, never thrown.
        Assert.True(TeenPattiTable.TryDecimal("1e29", out var huge));
        Assert.Equal(new[] { "1E+29", "-1E+29", "3.4028235E+38" }, new[] { huge, -huge, float.MaxValue }.Select(TeenPattiTable.FormatNumber));
    }
}

/// <summary>The console over many turns: the missing vibration motor is told once per run, not on every turn.</summary>
[Trait("Area", "TeenPatti")]
public class VibrationNoticeTests
{
    [Fact]
    public async Task The_missing_vibration_motor_is_told_once_per_run()
    {
        await using var app = TestSupport.TestApp.Start(null);
        var vibrator = new GameObject("Vibration").AddComponent<VibrationController>();
        for (int turn = 0; turn < 3; turn++)
        {
            vibrator.enabled = false;
            app.Step();
            vibrator.enabled = true; // the next turn
            app.Step();
        }
        Assert.True(app.Log.Count(l => l.text == VibrationController.Unsupported) <= 1);
    }
}
