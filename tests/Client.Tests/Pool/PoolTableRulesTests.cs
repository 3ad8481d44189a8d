/*
 * Checks the Pool table's rules at two levels. The round-end totals, the outcome and the
 * invitation text are tested on hand-built data without opening a table. The waiting overlay is
 * tested on a real table joined through the local service, with the test emitting the socket
 * events itself and reading the text, the ring and its fill from the PoolRummyConnection in the
 * scene.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The Pool table's own rules: the totals read at a round end, the waiting overlay, the invitation.</summary>
[Trait("Area", "Pool")]
public class PoolTableRulesTests : ServiceTest
{
    public PoolTableRulesTests(LocalServiceFixture fixture) : base(fixture) { }

    private static PoolRummyConnection Table => EngineObject.FindObjectOfType<PoolRummyConnection>(includeInactive: true)!;

    private static Pointss P(string user, string total) => new() { user_id = user, total_points = total };

    [Theory]
    [InlineData("40,105", 105)] // the latest entry counts
    [InlineData("130,95", 95)] // a corrected total
    [InlineData("100", 100)]
    [InlineData("40,abc", 0)] // unreadable: 0, and the round end goes on
    [InlineData("", 0)]
    public void The_running_total_is_the_latest_entry_of_the_player(string totals, int expected)
    {
        // The player's entries are put between others on purpose: a foreign total and a null come
        // before them, a foreign total after. For "40,105" the list is 500, null, 40, 105, 7 and
        // the answer is 105, so the null must be skipped before the predicate reads user_id, and
        // the last entry of the whole list must not win.
        var points = new List<Pointss?> { P("2", "500"), null };
        points.AddRange(totals.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => P("1", t)));
        points.Add(P("3", "7"));
        Assert.Equal(expected, PoolRummyConnection.LastTotal(points, p => p.user_id == "1"));
    }

    // "user:total" entries in order; the first game user is the player ("1").
    [Theory]
    [InlineData("1:40 1:105 2:20", 2, PoolRummyConnection.RoundOutcome.Out)]
    [InlineData("1:100 2:20", 2, PoolRummyConnection.RoundOutcome.GoesOn)] // exactly 100 is not out
    [InlineData("1:60 2:120", 2, PoolRummyConnection.RoundOutcome.Won)]
    [InlineData("1:60 2:90 2:130", 2, PoolRummyConnection.RoundOutcome.Won)] // the latest entry decides
    [InlineData("1:60 2:130 2:95", 2, PoolRummyConnection.RoundOutcome.GoesOn)] // a corrected total
    [InlineData("1:60 2:130 3:20", 3, PoolRummyConnection.RoundOutcome.GoesOn)]
    [InlineData("1:60 2:130 3:101", 3, PoolRummyConnection.RoundOutcome.Won)] // the last one left of three
    [InlineData("1:60 2:x", 2, PoolRummyConnection.RoundOutcome.GoesOn)] // an unreadable total counts 0
    public void A_round_ends_the_pool_for_the_player_out_above_100_or_left_alone(string entries, int players, PoolRummyConnection.RoundOutcome expected)
    {
        var final = new PointRummyGameData();
        // Entries are added in the order written, since a later total of the same user replaces an
        // earlier one: "2:130 2:95" leaves user 2 at 95 and still in.
        foreach (var e in entries.Split(' '))
            final.points.Add(new Points { user_id = e.Split(':')[0], total_points = e.Split(':')[1] });
        // The seats are numbered from 1 regardless of the entries. With "1:60 2:130 3:20" user 2
        // is out but user 3 is not, so the pool goes on; with 3 at 101 the player is left alone
        // and has won.
        for (int i = 1; i <= players; i++) final.game_users.Add(new GameUser { user_id = i.ToString() });
        Assert.Equal(expected, PoolRummyConnection.Outcome(final, "1"));
    }

    [Theory]
    [InlineData("AB12", "Check out this awesome app! AB12\nPlease download the game Via: ")]
    [InlineData("", "Check out this awesome app! \nPlease download the game Via: ")]
    public void The_invitation_carries_the_table_code_and_a_line_break(string code, string start)
    {
        var invite = new GameObject("Invite").AddComponent<InviteWithCode>();
        invite.rum = new RummyScriptable { tableCode = code };
        Assert.Equal(start + Configuration.Website, invite.InvitationText());
    }

    [Fact]
    public async Task Before_a_game_the_timer_turns_the_waiting_text_into_a_countdown_in_its_ring_and_a_refused_start_brings_the_text_back()
    {
        // Set before the table is opened; from here on the test sends the timer and start events
        // itself.
        await _svc.PoolBots("off");
        await using var app = PoolGameTests.OpenTable(_svc, "2", "10.00", "101");
        await app.Until(() => app.SceneName == PoolRummyScene.Name && Table.socketResponse.code == 200 && Table.gameDataList.Count > 0, "the table joined and drawn");
        Assert.Equal((PoolRummyScene.WaitingText, true, false), (Table.join!.text, Table.join.gameObject.activeSelf, Table.join2!.activeSelf));

        // Emits one timer value and returns once the table has stored it, so the checks that
        // follow see it handled. Two equal values in a row would make the second wait return at
        // once, which is why each call uses a new one.
        async Task Timer(int seconds)
        {
            await _svc.SocketEmit(LocalService.PoolNamespace, "rummy_timer", seconds, _svc.SeededUser.Id);
            await app.Until(() => Table.chaaltimer == seconds, "rummy_timer " + seconds);
        }
        // At 12 the waiting text is already gone but no number or ring is shown yet; at 10 both
        // are there.
        await Timer(12);
        Assert.False(Table.join.gameObject.activeSelf || Table.join2.activeSelf);
        await Timer(10);
        Assert.Equal(("10", true), (Table.join.text, Table.join2.activeSelf));
        // The fill may have advanced while the test waited, so the rate is taken as a difference
        // over one second and not from zero.
        float begun = Table.fillImage!.fillAmount;
        app.StepSeconds(1);
        float filled = Table.fillImage.fillAmount;
        Assert.InRange(filled - begun, 0.08f, 0.12f); // a tenth of the ring a second
        await Timer(9);
        Assert.Equal("9", Table.join.text);
        Assert.True(Table.fillImage.fillAmount >= filled); // the same fill goes on
        // A timer of 0 is shown as 1: the number does not drop below that.
        await Timer(0);
        Assert.Equal("1", Table.join.text);

        await _svc.SocketEmit(LocalService.PoolNamespace, "start-game", new { code = 406, message = "Not now", game_id = 0 }, _svc.SeededUser.Id);
        await app.Until(() => app.ToastText == "Not now", "the refusal");
        Assert.Equal((PoolRummyScene.WaitingText, false), (Table.join.text, Table.join2.activeSelf));
    }
}
