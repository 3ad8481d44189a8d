using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>A Point table whose server misbehaves: unasked, stale, oversized and repeated replies.</summary>
[Trait("Area", "Point")]
public class PointHostileServerTests : ServiceTest
{
    public PointHostileServerTests(LocalServiceFixture fixture) : base(fixture) { }

    protected override bool StepsTheClock => true;

    private static CachetaConnection Table => EngineObject.FindObjectOfType<CachetaConnection>(includeInactive: true)!;
    private static GameManager Hand => Table.Hand!;
    private static string Me => Configuration.GetId();
    private static bool MyTurn => Table.gameDataList.Count > 0 && Table.gameDataList[0].chaal == Me && Hand.ischaal && Hand.getcard;

    private async Task<TestApp> AtDealtTable()
    {
        var app = await PointLobbySteps.AtHome(_svc);
        await PointLobbySteps.OpenLobby(app);
        app.StepSeconds(1);
        app.Click("PlayButton");
        await app.Until(() => app.SceneName == "Rummy_13", "the table scene");
        await app.Until(() => Table.rummymanager!.activeSelf && Hand.canplay && Hand.spawnedCards.Count == 13, "the dealt hand");
        return app;
    }

    private Task Emit(string evt, object payload) => _svc.SocketEmit("/rummy", evt, payload, _svc.SeededUser.Id);

    /// <summary>Events are delivered in order: once a refusal sent after them has shown its message, the events before it were handled.</summary>
    private async Task Handled(TestApp app, int mark)
    {
        // A refused pack, rather than a timer tick: the service's own ticks would overwrite a tick's text at once.
        await Emit("pack-game", new { code = 406, message = "mark " + mark });
        await app.Until(() => app.ToastText == "mark " + mark, "the events before mark " + mark);
    }

    private Task<IReadOnlyList<SocketEventReceived>> Received(string evt) =>
        _svc.SocketsReceived("/rummy", evt, _svc.SeededUser.Id, wait: TimeSpan.FromSeconds(10));

    [Fact]
    public async Task Card_and_discard_replies_nobody_asked_for_neither_add_a_card_nor_declare_again()
    {
        await _svc.RummyBots("pass");
        await _svc.RummyDeal(new { seats = new[] { PointGameTests.PureHand }, joker = "RPK", deck = new[] { "RS2", "BP9" }, first = 1 });
        await using var app = await AtDealtTable();
        await Emit("get-card", new { card = new[] { new { cards = "BP9" } } });
        await Emit("get-drop-card", new { card = new[] { new { card = "BP10" } } });
        await Handled(app, 21);
        app.StepSeconds(HandEngineBase.DrawFlightSeconds + 0.2);
        Assert.Equal(13, Hand.spawnedCards.Count);
        Assert.False(Table.tookcard);

        await app.Until(() => MyTurn, "the player's turn");
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14, "the drawn card");
        await Emit("get-card", new { card = new[] { new { cards = "RP9" } } }); // the draw answered twice
        await Emit("drop-card", new { code = 200, message = "ok" }); // no discard waits
        await Handled(app, 22);
        Assert.Equal(14, Hand.spawnedCards.Count);
        Assert.Equal(1, Hand.spawnedCards.Count(c => HandEngineBase.CodeOf(c) == "bp9"));

        app.DragOnto(PointCards.Card(Hand, "bp9"), GameObject.FindAll("FinishDesk").First(o => o.activeInHierarchy));
        await app.Until(() => Hand.declaredialogue!.activeSelf, "the finish dialog");
        app.Click("FinishYes");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the result panel");
        await Emit("drop-card", new { code = 200, message = "ok" }); // the declaring discard accepted twice
        await Handled(app, 23);
        Assert.Single(await Received("declare"));
        Assert.Empty(await _svc.SocketsReceived("/rummy", "wrong-delclare", _svc.SeededUser.Id));
    }

    /// <summary>A dealt hand that declares as it is, on the player's first turn, with the drawn "bp9" on the finish slot; the next game is dealt loose.</summary>
    private async Task<TestApp> AtFinishDialog()
    {
        await _svc.RummyBots("pass");
        await _svc.RummyDeal(new { seats = new[] { PointGameTests.PureHand }, joker = "RPK", deck = new[] { "BP9" }, first = 0 });
        await _svc.RummyDeal(new { seats = new[] { PointGameTests.LooseHand }, joker = "BL3", first = 1 });
        var app = await AtDealtTable();
        await app.Until(() => MyTurn, "the player's turn");
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14, "the drawn card");
        await ToFinishDialog(app);
        return app;
    }

    private static async Task ToFinishDialog(TestApp app)
    {
        app.DragOnto(PointCards.Card(Hand, "bp9"), GameObject.FindAll("FinishDesk").First(o => o.activeInHierarchy));
        await app.Until(() => Hand.declaredialogue!.activeSelf, "the finish dialog");
    }

    /// <summary>A game the player wins by declaring (see <see cref="AtFinishDialog"/>).</summary>
    private async Task<TestApp> WonGame()
    {
        var app = await AtFinishDialog();
        app.Click("FinishYes");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the result panel");
        return app;
    }

    [Fact]
    public async Task The_won_amount_of_a_loss_is_not_shown_in_the_colour_of_a_gain()
    {
        await using var app = await WonGame();
        Text Won(GameObject row) => row.transform.GetChild(3).gameObject.GetComponent<Text>()!;
        var rows = ResultRows();
        var mine = rows.Single(r => r.transform.GetChild(0).gameObject.GetComponent<Text>()!.text == _svc.SeededUser.Name);
        var other = rows.Single(r => r != mine);
        Assert.StartsWith("-", Won(other).text);
        Assert.Equal(RummyTableBase.LossColour, Won(other).color);
        Assert.False(Won(mine).text.StartsWith('-'));
        Assert.NotEqual(RummyTableBase.LossColour, Won(mine).color);
    }

    [Fact]
    public async Task A_late_status_of_the_finished_game_shows_no_results_over_the_next_game()
    {
        await using var app = await WonGame();
        var finished = await StatusBody(Table.socketResponse.table_data[0]!.table_id, Table.gameID);
        Assert.Contains("\"game_status\":2", finished);

        await app.Until(() => !Table.panel!.activeSelf && Hand.spawnedCards.Count == 13 && Hand.canplay, "the next game's deal");
        await _svc.BehaveReply("/api/rummy/status", 200, finished, count: 1);
        await Emit("trigger", "call_status");
        await Handled(app, 24);
        app.StepSeconds(1.5); // the status post is awaited by the frames
        Assert.False(Table.panel!.activeSelf);
        Assert.False(Table.Done);
        Assert.Empty(ResultRows());
    }
    /// <summary>The service's status reply for the player at that table, as the client's post gets it.</summary>
    private async Task<string> StatusBody(string table, string game)
    {
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["user_id"] = _svc.SeededUser.Id, ["table_id"] = table, ["game_id"] = game, ["token"] = _svc.SeededUser.Token,
        });
        http.DefaultRequestHeaders.Add("Token", Configuration.TokenLoginHeader);
        var reply = await http.PostAsync(_svc.Url("/api/rummy/status"), form);
        return await reply.Content.ReadAsStringAsync();
    }

    private static List<GameObject> ResultRows() =>
        Enumerable.Range(0, Table.resultcontent!.transform.childCount).Select(i => Table.resultcontent.transform.GetChild(i).gameObject)
            .Where(r => r.activeSelf).ToList();

    [Fact]
    public async Task A_my_card_reply_of_more_cards_than_a_hand_holds_is_asked_for_again()
    {
        await _svc.RummyBehave("my-card", "silent", 1);
        await _svc.RummyDeal(new { seats = new[] { PointGameTests.PureHand }, joker = "RPK", first = 1 });
        await using var app = await PointLobbySteps.AtHome(_svc);
        await PointLobbySteps.OpenLobby(app);
        app.StepSeconds(1);
        app.Click("PlayButton");
        await app.Until(() => app.SceneName == "Rummy_13" && Table.gamestarted, "the game started");
        var codes = new[] { "RS5", "BL9", "BPK", "RPA", "ZZ1" };
        await Emit("my-card", new { code = 200, message = "ok", cards = Enumerable.Range(0, 500).Select(i => new { card = codes[i % codes.Length] }) });
        await app.Until(() => Hand.canplay && Hand.spawnedCards.Count > 0, "the dealt hand");
        Assert.Equal(2, (await Received("my-card")).Count);
        Assert.Equal(PointGameTests.PureHand.Select(c => c.ToLowerInvariant()).Order(), Hand.spawnedCards.Select(HandEngineBase.CodeOf).Order());
    }

    /// <summary>The dealt hand of four pure sequences on the player's turn, BP9 on top of the deck.</summary>
    private async Task<TestApp> AtTurnBp9OnTheDeck()
    {
        await _svc.RummyBots("pass");
        await _svc.RummyDeal(new { seats = new[] { PointGameTests.PureHand }, joker = "RPK", deck = new[] { "BP9" }, first = 0 });
        var app = await AtDealtTable();
        await app.Until(() => MyTurn, "the player's turn");
        return app;
    }

    /// <summary>The same with BP9 drawn.</summary>
    private async Task<TestApp> AtTurnWithBp9Drawn()
    {
        var app = await AtTurnBp9OnTheDeck();
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14, "the drawn card");
        return app;
    }

    private async Task<int> StatusPostsReceived() =>
        (await _svc.Requests()).EnumerateArray().Count(r => r.GetProperty("path").GetString() == "/api/rummy/status");

    [Fact]
    public async Task A_status_reply_older_than_the_one_drawn_does_not_give_the_turn_back()
    {
        await using var app = await AtTurnWithBp9Drawn();

        // A status post made on the player's turn is answered late, after the reply that passes the turn on.
        int posted = await StatusPostsReceived();
        await _svc.Behave("/api/rummy/status", "delay:1500", count: 1);
        await Emit("trigger", "call_status");
        await Handled(app, 31);
        while (await StatusPostsReceived() == posted) app.Step();
        // The reply is held 1.5 s of the service's time, the computer thinks as long from a later start: the late
        // reply comes during the computer's turn.
        app.DragOnto(PointCards.Card(Hand, "bp9"), GameObject.FindAll("Discard_Area").First(o => o.activeInHierarchy));
        await app.Until(() => Hand.spawnedCards.Count == 13 && Table.gameDataList.Count > 0 && Table.gameDataList[0].chaal != Me,
            "the turn passed on");
        await app.Until(() => !OutsideWork.Outstanding, "the late reply");
        app.StepSeconds(1);
        Assert.NotEqual(Me, Table.gameDataList[0].chaal);
        Assert.False(Hand.ischaal);
    }

    [Fact]
    public async Task A_discard_the_server_took_whose_reply_was_lost_leaves_the_hand_when_the_connection_comes_back()
    {
        await using var app = await AtTurnWithBp9Drawn();

        // A dealt card goes out, not the drawn one: the server keeps the drawn card.
        await _svc.RummyBehave("drop-card", "lost", 1);
        app.Tap(PointCards.Card(Hand, "bp6"));
        await app.Until(() => Hand.dicardcardbutton!.activeInHierarchy, "the discard button");
        app.Click("dicardcardbutton");
        await app.Until(() => Table.connectiontext!.text == "Disconnected", "the lost connection");
        await app.Until(() => Table.connectiontext!.text == "Connected", "the connection back");
        var held = PointGameTests.PureHand.Append("BP9").Where(c => c != "BP6").Select(c => c.ToLowerInvariant()).Order().ToList();
        await app.Until(() => Hand.spawnedCards.Count == 13 && Hand.spawnedCards.All(c => c.activeSelf)
            && Hand.spawnedCards.Select(HandEngineBase.CodeOf).Order().SequenceEqual(held), "the hand read again");
        Assert.Equal(2, (await Received("my-card")).Count);
    }

    [Fact]
    public async Task A_connection_cut_during_a_declaration_brings_the_finish_card_back_and_the_player_declares_again()
    {
        await _svc.RummyBehave("drop-card", "drop", 1);
        await using var app = await AtFinishDialog();
        app.Click("FinishYes");
        await app.Until(() => Table.connectiontext!.text == "Disconnected", "the cut connection");
        Assert.False(Hand.isdeclared);
        Assert.Null(Hand.finishdeskcard);
        Assert.False(Hand.discardAwaitingReply);
        await app.Until(() => Table.connectiontext!.text == "Connected" && MyTurn, "the table picked up again");
        app.StepSeconds(HandEngineBase.ReturnSeconds + 0.1);
        Assert.Equal(14, Hand.spawnedCards.Count);
        Assert.All(Hand.spawnedCards, c => Assert.True(c.IsAlive() && c.activeSelf));

        await ToFinishDialog(app);
        app.Click("FinishYes");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the result panel");
        Assert.Single(await Received("declare"));
    }

    [Fact]
    public async Task A_wild_rank_card_on_the_open_pile_carries_the_joker_badge_from_the_first_turn()
    {
        await _svc.RummyBots("pass");
        await _svc.RummyDeal(new { seats = new[] { PointGameTests.LooseHand }, joker = "RPK", open = "BLK", first = 0 });
        await using var app = await AtDealtTable();
        await app.Until(() => MyTurn, "the player's turn");
        var pile = GameObject.Find("Discard_Area")!.transform;
        Assert.Equal("blk", pile.GetChild(1).gameObject.name.Replace("(Clone)", "").ToLowerInvariant());
        Assert.True(pile.GetChild(1).childCount > 0, "the open card's joker badge");
    }

    [Fact]
    public async Task A_drawn_card_that_is_no_card_of_the_deck_leaves_the_draw_open()
    {
        await using var app = await AtTurnBp9OnTheDeck();
        await _svc.RummyBehave("get-card", "silent", 1);
        app.Click("placeholderCard");
        await Received("get-card");
        await Emit("get-card", new { card = new[] { new { cards = "ZZ9" } } });
        await Handled(app, 41);
        app.StepSeconds(HandEngineBase.DrawFlightSeconds + 0.2);
        Assert.False(Table.tookcard);
        Assert.False(Table.actionInFlight);
        Assert.True(Hand.getcard);
        Assert.Equal(13, Hand.spawnedCards.Count);
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14, "the card drawn again");
        Assert.Contains(Hand.spawnedCards, c => HandEngineBase.CodeOf(c) == "bp9");
    }

    [Fact]
    public async Task Refused_pack_and_declare_back_replies_show_their_message_and_a_declaration_that_cannot_go_out_is_not_made()
    {
        await using var app = await AtTurnBp9OnTheDeck();
        foreach (var evt in new[] { "pack-game", "declare-back" })
        {
            await Emit(evt, new { code = 406, message = "No " + evt + " <now>" });
            await app.Until(() => app.ToastText == "No " + evt + " <now>", "the refusal of " + evt);
        }
        await Emit("pack-game", new { code = 200, message = "Packed" });
        await Handled(app, 51);
        Assert.NotEqual("Packed", app.ToastText);

        await _svc.RummyBehave("get-card", "drop", 1);
        app.Click("placeholderCard");
        await app.Until(() => Table.connectiontext!.text == "Disconnected", "the lost connection");
        foreach (var declare in new Action[] { Table.API_CALL_declare, Table.API_CALL_Wrongdeclare })
        {
            CommonUtil.ShowToast("-");
            declare();
            Assert.False(Table.declared);
            Assert.Equal(RummyTableBase.DeclarationNotSent, app.ToastText);
        }
    }

    [Theory]
    [InlineData("refuse")]
    [InlineData("drop")]
    public async Task A_discard_refused_or_cut_off_is_not_taken_for_the_last_discard(string mode)
    {
        await using var app = await AtTurnWithBp9Drawn();
        var before = Table.Idropped;
        await _svc.RummyBehave("drop-card", mode, 1);
        app.Tap(PointCards.Card(Hand, "bp9"));
        await app.Until(() => Hand.dicardcardbutton!.activeInHierarchy, "the discard button");
        app.Click("dicardcardbutton");
        await app.Until(() => !Hand.discardAwaitingReply && PointCards.Card(Hand, "bp9").activeSelf, "the discard back in the hand");
        Assert.NotEqual("BP9", before);
        Assert.Equal(before, Table.Idropped);
    }

    [Fact]
    public async Task Server_text_on_the_table_labels_is_shown_as_plain_text()
    {
        await using var app = await AtTurnBp9OnTheDeck();
        await Emit("rummy_timer", "<color=red>7</color>");
        await Handled(app, 61);
        foreach (var label in new[] { Table.sockettimertext, Table.connectiontext, Table.join, Table.gameidtext, Table.info })
            Assert.False(label!.supportRichText, label.name);
    }

    [Fact]
    public async Task A_redraw_with_the_same_open_card_keeps_the_card_on_the_pile()
    {
        await using var app = await AtTurnBp9OnTheDeck();
        var pile = GameObject.Find("Discard_Area")!.transform;
        await app.Until(() => pile.childCount > 1, "the open card");
        var shown = pile.GetChild(1).gameObject;
        await Emit("trigger", "call_status");
        await Handled(app, 71);
        await app.Until(() => !OutsideWork.Outstanding, "the redraw");
        Assert.Same(shown, pile.GetChild(1).gameObject);
        Assert.True(shown.activeSelf);
    }
}
