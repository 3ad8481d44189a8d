/*
 * Checks that a dealt Pool table keeps its seat, hand and game when replies are odd, refused or
 * missing. AtDealtTable fixes the deal and opens the table. Status fetches a genuine reply, which
 * a test alters and plants for one use, and a "trigger" event then makes the client ask for its
 * status. Socket messages are sent straight to the player with Emit, and Handled serves as the
 * barrier after them. A planted reply must be in place before the trigger goes out.
 */
using System.Text.Json.Nodes;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>A Pool table whose status replies misbehave, and the points table of a full six-player pool.</summary>
[Trait("Area", "Pool")]
public class PoolHostileServerTests : ServiceTest
{
    public PoolHostileServerTests(LocalServiceFixture fixture) : base(fixture) { }

    protected override bool StepsTheClock => true;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        await _svc.PoolBots("pass");
    }

    private static PoolRummyConnection Table => EngineObject.FindObjectOfType<PoolRummyConnection>(includeInactive: true)!;
    private static GameManager_Pool Hand => Table.Hand!;

    private Task Emit(string evt, object payload) => _svc.SocketEmit(LocalService.PoolNamespace, evt, payload, _svc.SeededUser.Id);

    /// <summary>Events are delivered in order: once a refusal sent after them has shown its message, the events before it were handled.</summary>
    private async Task Handled(TestApp app, int mark)
    {
        // A refused pack, rather than a timer tick: the service's own ticks would overwrite a tick's text at once.
        await Emit("pack-game", new { code = 406, message = "mark " + mark });
        // Each call in a test needs its own mark, because a toast still showing an earlier one
        // would end the wait at once.
        await app.Until(() => app.ToastText == "mark " + mark, "the events before mark " + mark);
    }

    /// <summary>
    /// The deal is queued before the table opens, and only the player's seat is given a fixed hand.
    /// The caller disposes the app.
    /// </summary>
    private async Task<TestApp> AtDealtTable(string players, string tableId)
    {
        await _svc.PoolDeal(new { seats = new[] { PointGameTests.PureHand }, joker = "RPK", open = "RS2", first = 0 });
        var app = PoolGameTests.OpenTable(_svc, players, "10.00", tableId);
        await app.Until(() => app.SceneName == PoolRummyScene.Name, "the Pool table scene");
        await app.Until(() => Table.rummymanager!.activeSelf && Hand.canplay && Hand.spawnedCards.Count == 13, "the dealt hand");
        return app;
    }

    /// <summary>The service's status reply for the player at the table the client sits at.</summary>
    private async Task<JsonObject> Status()
    {
        // Posts from outside the app with the ids the client holds, so the reply describes this
        // very table. Call it before planting a reply: a planted one is used up by the next
        // request, which would be this one.
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["user_id"] = _svc.SeededUser.Id, ["table_id"] = Table.socketResponse.table_data[0]!.table_id,
            ["game_id"] = Table.gameID, ["token"] = _svc.SeededUser.Token,
        });
        http.DefaultRequestHeaders.Add("Token", Configuration.TokenLoginHeader);
        var reply = await http.PostAsync(_svc.Url("/api/RummyPool/status"), form);
        return JsonNode.Parse(await reply.Content.ReadAsStringAsync())!.AsObject();
    }

    private static List<GameObject> Children(GameObject? parent) =>
        parent == null ? new() : Enumerable.Range(0, parent.transform.childCount).Select(i => parent.transform.GetChild(i).gameObject).Where(r => r.activeSelf).ToList();

    private static string CellText(GameObject row, int k) => row.transform.GetChild(k).gameObject.GetComponent<Text>()!.text;

    [Fact]
    public async Task A_round_number_far_past_the_points_sent_opens_the_points_table_with_the_rounds_it_has()
    {
        await _svc.PoolTotals(30, 40);
        await using var app = await AtDealtTable("2", "101");
        var status = await Status();
        // Still within the range of an int, whose maximum is 2,147,483,647, so the reply can be
        // read and the odd value reaches the code that builds the table.
        status["round"] = 2_000_000_000;
        status["points"]![1]!["name"] = "<color=red>Kabir</color>";
        // Twenty digits do not fit a 64-bit integer, so the total can only appear unchanged if it
        // is carried as text.
        status["points"]![1]!["total_points"] = "99999999999999999999";
        await _svc.BehaveReply("/api/RummyPool/status", 200, status.ToJsonString(), count: 1);
        await Emit("trigger", "call_status");
        await Handled(app, 24);
        // Handled shows only that the trigger was processed; the status travels over HTTP and may
        // arrive later, so it needs its own wait.
        await app.Until(() => Table.gameDataList[0].round == 2_000_000_000, "the status with the odd round");

        app.Click("PointsButton");
        await app.Until(() => Table.showpointpanel!.activeSelf, "the points table");
        var rows = Children(Table.pointscontent);
        // One row, because points were sent for one round, whatever the round number claims.
        var row = Assert.Single(rows);
        var header = Table.showpointpanel!.transform.GetChild(3).gameObject;
        int theirs = Table.gameDataList[0].game_users.FindIndex(u => u.user_id != _svc.SeededUser.Id) + 1;
        // The markup in the name has to come out as literal characters in the label's text.
        Assert.Equal("Player " + theirs + "\n<color=red>Kabir</color>", CellText(header, theirs));
        // Only the total was altered; the round's own 40 points still come from the genuine reply.
        Assert.Equal("99999999999999999999 ( + 40)", CellText(row, theirs));
    }

    [Fact]
    public async Task A_get_table_reply_that_names_no_table_keeps_the_player_at_the_table_mid_pool()
    {
        await using var app = await AtDealtTable("2", "101");
        string table = Table.socketResponse.table_data[0]!.table_id;
        // Three ways to name no table: no fields, an empty list, and a list whose only entry is
        // null. The last would get past a check of the count alone.
        foreach (var reply in new object[] { new { }, new { code = 200, table_data = Array.Empty<object>() }, new { code = 200, table_data = new object?[] { null } } })
            await Emit("get-table", reply);
        await Handled(app, 31);
        // The number of requests so far, skipped below so that status posts made during the deal
        // do not satisfy the wait.
        long before = (await _svc.Requests()).EnumerateArray().Count();
        await Emit("trigger", "call_status");
        await Handled(app, 32);
        await app.Until(() => _svc.Requests().Result.EnumerateArray().Skip((int)before).Any(r => r.GetProperty("path").GetString() == "/api/RummyPool/status"), "the status post");
        // Leaves time for a late leave-table or scene change to happen before their absence is
        // checked.
        app.StepSeconds(2);
        // The table id in the latest post shows that the client still holds the table it had
        // before the three replies.
        var posted = (await _svc.Requests()).EnumerateArray().Last(r => r.GetProperty("path").GetString() == "/api/RummyPool/status");
        Assert.Equal(table, posted.GetProperty("fields").GetProperty("table_id").GetString());
        Assert.Empty(await _svc.SocketsReceived(LocalService.PoolNamespace, "leave-table", _svc.SeededUser.Id));
        Assert.Equal(PoolRummyScene.Name, app.SceneName);
        Assert.Equal(13, Hand.spawnedCards.Count);
    }

    [Fact]
    public async Task A_status_without_an_open_card_keeps_the_pile_and_one_that_lists_the_player_nowhere_goes_home_drawing_no_seat()
    {
        await using var app = await AtDealtTable("2", "101");
        var pile = GameObject.Find("Discard_Area")!.transform;
        // The open card is child 1 of the pile, so the wait is for more than one child.
        await app.Until(() => pile.childCount > 1, "the open card");
        var shown = pile.GetChild(1).gameObject;
        var status = await Status();
        status["drop_card"] = new JsonArray();
        await _svc.BehaveReply("/api/RummyPool/status", 200, status.ToJsonString(), count: 1);
        await Emit("trigger", "call_status");
        await Handled(app, 91);
        await app.Until(() => Table.gameDataList[0].drop_card.Count == 0, "the status without an open card");
        // Compares the object itself, so a card removed and drawn again would fail even if it
        // looked the same.
        Assert.Same(shown, pile.GetChild(1).gameObject);
        Assert.True(shown.activeSelf);

        var names = Table.profiles.Select(s => TableSeat.NameText(s)!.text).ToList();
        status = await Status();
        // The new names act as a marker: if the client drew even one seat from this reply,
        // "Stranger" would appear there.
        foreach (var seat in status["table_users"]!.AsArray()) seat!["name"] = "Stranger";
        // The nodes are cloned because a JsonNode can have only one parent, and adding one that
        // still belongs to the old array throws.
        status["table_users"] = new JsonArray(status["table_users"]!.AsArray().Where(u => (string?)u!["user_id"] != _svc.SeededUser.Id)
            .Select(u => u!.DeepClone()).ToArray());
        await _svc.BehaveReply("/api/RummyPool/status", 200, status.ToJsonString(), count: 1);
        await Emit("trigger", "call_status");
        await app.Until(() => Table.leavingTable, "the reply without the player");
        // Compared while the table is leaving but before the home page is awaited, as Table cannot
        // be read once its scene has gone.
        Assert.Equal(names, Table.profiles.Select(s => TableSeat.NameText(s)!.text).ToList());
        await app.Until(() => app.SceneName == "HomePage", "home");
    }

    /// <summary>
    /// The reply settles the card in one of two ways: accepted, it is gone and 13 cards stay;
    /// refused or never answered, the same card returns and makes 14.
    /// </summary>
    [Theory]
    [InlineData("normal")]
    [InlineData("refuse")]
    [InlineData("silent")]
    public async Task A_double_tapped_card_leaves_the_hand_at_once_and_its_reply_settles_it(string mode)
    {
        await using var app = await AtDealtTable("2", "101");
        await app.Until(() => Table.gameDataList[0].chaal == _svc.SeededUser.Id && Hand.ischaal && Hand.getcard
            && GameObject.Find("placeholderCard")?.GetComponent<BoxCollider2D>() is { enabled: true }, "the player's turn");
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14, "the drawn card");
        app.StepSeconds(HandEngineBase.DrawFlightSeconds + 0.1);
        if (mode != "normal") await _svc.SocketBehave(LocalService.PoolNamespace, "drop-card", mode, 1);
        long before = (await _svc.SocketsReceived(LocalService.PoolNamespace)).Max(e => e.Seq);
        // Kept before the taps, so that the same object can be followed out of the hand and back
        // into it.
        var card = Hand.drawnard!;
        string code = HandEngineBase.CodeOf(card).ToUpperInvariant();

        // No time is stepped between the two taps, so they count as a double tap. The checks that
        // follow come before a reply has been waited for.
        app.Tap(card);
        app.Tap(card);
        Assert.Equal(13, Hand.spawnedCards.Count);
        Assert.DoesNotContain(card, Hand.spawnedCards);
        Assert.True(card.activeSelf, "the card flies to the pile in sight");
        var sent = await _svc.NextSocketEvent(LocalService.PoolNamespace, "drop-card", before, _svc.SeededUser.Id);
        Assert.Equal(code, sent.Payload.GetProperty("card").GetString());

        if (mode == "normal")
        {
            await app.Until(() => !card.IsAlive() && !Hand.discardAwaitingReply, "the accepted discard");
            Assert.Equal(13, Hand.spawnedCards.Count);
            return;
        }
        // With no reply coming, only the passing of the move deadline can bring the card back, so
        // the clock is moved beyond it.
        if (mode == "silent") PointHostileServerTests.PastMoveDeadline(app);
        await app.Until(() => !Hand.discardAwaitingReply && Hand.spawnedCards.Contains(card) && card.activeSelf, "the card back in the hand");
        Assert.Equal(14, Hand.spawnedCards.Count);
    }

    [Fact]
    public async Task The_points_table_of_a_six_player_pool_shows_every_player_inside_its_box()
    {
        await _svc.PoolTotals(10, 20, 30, 40, 50, 60);
        await using var app = await AtDealtTable("6", "105");
        Assert.Equal(6, Table.gameDataList[0].game_users.Count);
        app.Click("PointsButton");
        await app.Until(() => Table.showpointpanel!.activeSelf, "the points table");
        // One frame lets the newly opened panel be laid out before its rectangles are measured.
        app.Step();
        var box = UIRenderer.ScreenRectOf(Ui.Rt(Table.showpointpanel!.transform.GetChild(1).gameObject));
        var row = Assert.Single(Children(Table.pointscontent));
        var header = Table.showpointpanel.transform.GetChild(3).gameObject;
        // Seven cells in each line: cell 0 for the round and 1 to 6 for the players. Only the left
        // and right edges are compared with the box.
        foreach (var line in new[] { header, row })
            for (int k = 0; k <= 6; k++)
            {
                var cell = UIRenderer.ScreenRectOf(Ui.Rt(line.transform.GetChild(k).gameObject));
                Assert.True(cell.xMin >= box.xMin && cell.xMax <= box.xMax, $"cell {k} of {line.name} at {cell.xMin}..{cell.xMax}, the box {box.xMin}..{box.xMax}");
            }
        // Both sides are sorted because the test does not fix which player stands in which column.
        Assert.Equal(new[] { "10 ( + 10)", "20 ( + 20)", "30 ( + 30)", "40 ( + 40)", "50 ( + 50)", "60 ( + 60)" }.Order(), Enumerable.Range(1, 6).Select(k => CellText(row, k)).Order());
    }

    [Fact]
    public async Task A_refused_start_game_keeps_the_game_in_play_and_a_panel_flips_after_a_moment_however_it_is_asked()
    {
        await using var app = await AtDealtTable("2", "101");
        var game = Table.gameID;
        Assert.NotEqual("", game);
        await Emit("start-game", new { code = 406, message = "Not now", game_id = 0 });
        await Handled(app, 81);
        // The table holds the id in two fields, gameID and gameid, and the refusal's 0 must reach
        // neither.
        Assert.Equal((game, game), (Table.gameID, Table.gameid));
        // Another code changes nothing: no game below 1 is taken.
        await Emit("start-game", new { code = 500, message = "Odd", game_id = -4 });
        await Handled(app, 82);
        Assert.Equal((game, game), (Table.gameID, Table.gameid));

        var panel = Table.panel!;
        bool shown = panel.activeSelf;
        ((RummyTableBase)Table).openclosepanel(panel);
        // Nothing changes in the same frame; the flip comes within the 0.2 s stepped next.
        // Comparing with the starting state makes the check hold whether the panel began open or
        // closed.
        Assert.Equal(shown, panel.activeSelf);
        app.StepSeconds(0.2);
        Assert.Equal(!shown, panel.activeSelf);
    }
}
