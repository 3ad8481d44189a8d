/*
 * Runs the client frame by frame against the local service and sends the Point table replies that
 * are unasked, late, oversized, lost or cut off, then checks that hand, turn, pile and result
 * panel hold what they should. A typical test queues a deal, reaches the table through
 * AtDealtTable or a helper built on it, sends events with Emit and waits on Handled before
 * asserting. Handled covers socket events only; a status post that an event sets off needs a wait
 * of its own. Behaviours given to the service with a count of 1 are used up by one request, so
 * they are queued just before the action they are meant for. RummyTableBase.WallClock and
 * ImageUtil.memoryCeiling are static, so the code that changes them puts them back in a finally
 * block.
 */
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

    /// <summary>
    /// Looked up again on each read, inactive objects included, so it follows scene changes. Before
    /// the table scene is loaded there may be nothing to find, and using the result then throws.
    /// </summary>
    private static CachetaConnection Table => EngineObject.FindObjectOfType<CachetaConnection>(includeInactive: true)!;
    private static GameManager Hand => Table.Hand!;
    private static string Me => Configuration.GetId();
    /// <summary>
    /// The count is tested first because index 0 of an empty list throws. A true value doesn't tell
    /// whether a card has been drawn: tests wait for it with 13 cards in hand and also with 14, so
    /// the card count is checked separately.
    /// </summary>
    private static bool MyTurn => Table.gameDataList.Count > 0 && Table.gameDataList[0].chaal == Me && Hand.ischaal && Hand.getcard;

    /// <summary>
    /// Deals and bot behaviour must be queued before this call, since pressing Play starts the game
    /// that uses them. On return the hand is dealt but the turn may be anyone's, so callers wait
    /// for MyTurn before they draw. The caller owns the app and disposes it.
    /// </summary>
    private async Task<TestApp> AtDealtTable()
    {
        var app = await PointLobbySteps.AtHome(_svc);
        await PointLobbySteps.OpenLobby(app);
        // Gives the lobby rows time to slide in before a button on one of them is clicked.
        app.StepSeconds(1);
        app.Click("PlayButton");
        await app.Until(() => app.SceneName == "Rummy_13", "the table scene");
        // The scene's name alone is not enough: the hand comes later, in a reply of its own.
        await app.Until(() => Table.rummymanager!.activeSelf && Hand.canplay && Hand.spawnedCards.Count == 13, "the dealt hand");
        return app;
    }

    /// <summary>
    /// The payload goes out as given, outside the course of the game, so a test can send a reply
    /// that no request asked for.
    /// </summary>
    private Task Emit(string evt, object payload) => _svc.SocketEmit("/rummy", evt, payload, _svc.SeededUser.Id);

    /// <summary>Events are delivered in order: once a refusal sent after them has shown its message, the events before it were handled.</summary>
    private async Task Handled(TestApp app, int mark)
    {
        // A refused pack, rather than a timer tick: the service's own ticks would overwrite a tick's text at once.
        await Emit("pack-game", new { code = 406, message = "mark " + mark });
        // The mark must differ from earlier ones in the same test. An earlier toast may still be
        // showing, and with the same number this wait would end before the new events were
        // handled.
        await app.Until(() => app.ToastText == "mark " + mark, "the events before mark " + mark);
    }

    /// <summary>
    /// Counts the seeded player's events only, so nothing sent for the computer's seat slips in.
    /// Where a test expects no event at all, it calls SocketsReceived directly without the wait.
    /// </summary>
    private Task<IReadOnlyList<SocketEventReceived>> Received(string evt) =>
        _svc.SocketsReceived("/rummy", evt, _svc.SeededUser.Id, wait: TimeSpan.FromSeconds(10));

    /// <summary>
    /// Goes through three moments: replies during the computer's turn with no draw asked for, a
    /// second answer to a draw already answered, and a second acceptance of the discard that
    /// declared. With first = 1 the computer moves first and RS2 goes to it, which leaves BP9 for
    /// the player's draw.
    /// </summary>
    [Fact]
    public async Task Card_and_discard_replies_nobody_asked_for_neither_add_a_card_nor_declare_again()
    {
        await _svc.RummyBots("pass");
        await _svc.RummyDeal(new { seats = new[] { PointGameTests.PureHand }, joker = "RPK", deck = new[] { "RS2", "BP9" }, first = 1 });
        await using var app = await AtDealtTable();
        await Emit("get-card", new { card = new[] { new { cards = "BP9" } } });
        await Emit("get-drop-card", new { card = new[] { new { card = "BP10" } } });
        await Handled(app, 21);
        // A card taken by mistake would need its flight time to arrive, so the count is read only
        // after that time has passed.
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
        // The total of 14 shows that RP9 was not added; this shows that the card of the first
        // answer is there, and only once.
        Assert.Equal(1, Hand.spawnedCards.Count(c => HandEngineBase.CodeOf(c) == "bp9"));

        app.DragOnto(PointCards.Card(Hand, "bp9"), GameObject.FindAll("FinishDesk").First(o => o.activeInHierarchy));
        await app.Until(() => Hand.declaredialogue!.activeSelf, "the finish dialog");
        app.Click("FinishYes");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the result panel");
        await Emit("drop-card", new { code = 200, message = "ok" }); // the declaring discard accepted twice
        await Handled(app, 23);
        Assert.Single(await Received("declare"));
        // The name has to match what the client would send, letter by letter: with any other
        // string this check would pass whatever the client did.
        Assert.Empty(await _svc.SocketsReceived("/rummy", "wrong-delclare", _svc.SeededUser.Id));
    }

    /// <summary>A dealt hand that declares as it is, on the player's first turn, with the drawn "bp9" on the finish slot; the next game is dealt loose.</summary>
    private async Task<TestApp> AtFinishDialog()
    {
        await _svc.RummyBots("pass");
        await _svc.RummyDeal(new { seats = new[] { PointGameTests.PureHand }, joker = "RPK", deck = new[] { "BP9" }, first = 0 });
        // Deals are used up in the order they are queued, one for each game. This one serves the
        // game that follows the result panel, and first = 1 keeps the player from having its first
        // turn.
        await _svc.RummyDeal(new { seats = new[] { PointGameTests.LooseHand }, joker = "BL3", first = 1 });
        var app = await AtDealtTable();
        await app.Until(() => MyTurn, "the player's turn");
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14, "the drawn card");
        await ToFinishDialog(app);
        return app;
    }

    /// <summary>
    /// Needs bp9 in the hand on the player's turn. Nothing is declared when it returns, as that
    /// takes a click on FinishYes, so a test can call it a second time after a declaration that
    /// failed.
    /// </summary>
    private static async Task ToFinishDialog(TestApp app)
    {
        // The search by name can return inactive objects too, and only an active one can take the
        // drop.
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
        // Cells are found by their place in the row: child 0 holds the name and child 3 the won
        // amount. A child put in before them shifts both numbers.
        Text Won(GameObject row) => row.transform.GetChild(3).gameObject.GetComponent<Text>()!;
        var rows = ResultRows();
        var mine = rows.Single(r => r.transform.GetChild(0).gameObject.GetComponent<Text>()!.text == _svc.SeededUser.Name);
        // Single throws unless exactly one other row is left, so this also checks that the result
        // lists two players.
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
        // Saved while the finished game is still the current one. Once the next game is dealt,
        // Table.gameID no longer names the finished game.
        var finished = await StatusBody(Table.socketResponse.table_data[0]!.table_id, Table.gameID);
        // Guards the test itself: if the saved reply were not that of a finished game, the closing
        // checks would pass without proving anything. The text is compared raw, so a space after
        // the colon would fail it.
        Assert.Contains("\"game_status\":2", finished);

        await app.Until(() => !Table.panel!.activeSelf && Hand.spawnedCards.Count == 13 && Hand.canplay, "the next game's deal");
        // Queued only after the next deal is complete, so that the old body answers a post made
        // during the new game.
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
        // Posts with its own HttpClient, so the table never handles this reply. Callers must fetch
        // the body before they queue a BehaveReply for the same path, or this request would use up
        // the queued reply.
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["user_id"] = _svc.SeededUser.Id, ["table_id"] = table, ["game_id"] = game, ["token"] = _svc.SeededUser.Token,
        });
        http.DefaultRequestHeaders.Add("Token", Configuration.TokenLoginHeader);
        var reply = await http.PostAsync(_svc.Url("/api/rummy/status"), form);
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Hidden children of the result list are left out, so an empty result means that no row is
    /// visible, not that the list has no children.
    /// </summary>
    private static List<GameObject> ResultRows() =>
        Enumerable.Range(0, Table.resultcontent!.transform.childCount).Select(i => Table.resultcontent.transform.GetChild(i).gameObject)
            .Where(r => r.activeSelf).ToList();

    /// <summary>
    /// The first my-card request is left unanswered and the oversized reply takes its place.
    /// AtDealtTable can't be used here, because it waits for a hand that the silenced request never
    /// brings; the test waits for gamestarted instead.
    /// </summary>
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
        // The five codes repeat over 500 entries, 100 times each, so the reply is wrong in its
        // number, in its duplicates and in ZZ1, a code that no deck holds.
        await Emit("my-card", new { code = 200, message = "ok", cards = Enumerable.Range(0, 500).Select(i => new { card = codes[i % codes.Length] }) });
        await app.Until(() => Hand.canplay && Hand.spawnedCards.Count > 0, "the dealt hand");
        // One request was left silent and one was made after the oversized reply was turned down.
        Assert.Equal(2, (await Received("my-card")).Count);
        // Both sides are sorted because only the cards matter here, not their order, and
        // lower-cased because CodeOf gives lower-case codes.
        Assert.Equal(PointGameTests.PureHand.Select(c => c.ToLowerInvariant()).Order(), Hand.spawnedCards.Select(HandEngineBase.CodeOf).Order());
    }

    [Theory]
    [InlineData("fourteen codes no deck holds")]
    [InlineData("one code no deck holds")]
    public async Task A_my_card_reply_naming_a_card_the_deck_does_not_hold_keeps_the_hand_and_is_asked_for_again(string kind)
    {
        await using var app = await AtTurnBp9OnTheDeck();
        var held = Hand.spawnedCards.Select(HandEngineBase.CodeOf).Order().ToList();
        // The first case names ZZ0 to ZZ13, all unknown. The second keeps twelve real cards and
        // adds ZZ0, which makes 13: the number is right for a hand, so only the unknown code can
        // give the reply away.
        var codes = kind.StartsWith("fourteen")
            ? Enumerable.Range(0, 14).Select(i => "ZZ" + i).ToArray()
            : PointGameTests.PureHand.Take(12).Append("ZZ0").ToArray();
        // The deal has already asked for my-card once. Taking the highest sequence number here
        // makes the later check count only requests made after the bad reply.
        long before = (await _svc.SocketsReceived("/rummy")).Max(e => e.Seq);
        await Emit("my-card", new { code = 200, message = "ok", cards = codes.Select(c => new { card = c }) });
        await Handled(app, 81);
        app.StepSeconds(1.2);
        Assert.NotEmpty(await _svc.SocketsReceived("/rummy", "my-card", Me, before, wait: TimeSpan.FromSeconds(10)));
        // The repeated reply must have been applied before the hand is compared, or the check
        // would only see the hand as it was before.
        await app.Until(() => !OutsideWork.Outstanding, "the repeated reply");
        Assert.Equal(held, Hand.spawnedCards.Select(HandEngineBase.CodeOf).Order().ToList());
        Assert.All(Hand.spawnedCards, c => Assert.True(c.IsAlive() && c.activeSelf));
    }

    [Theory]
    [InlineData("get-card")]
    [InlineData("drop-card")]
    public async Task A_move_the_server_never_answers_holds_no_guard_past_its_deadline_and_the_hand_is_read_again(string evt)
    {
        await using var app = evt == "get-card" ? await AtTurnBp9OnTheDeck() : await AtTurnWithBp9Drawn();
        // Set after the helper has finished, so that in the drop-card case the draw that leads up
        // to it is still answered and only the move under test goes silent.
        await _svc.RummyBehave(evt, "silent", 1);
        long before = (await _svc.SocketsReceived("/rummy")).Max(e => e.Seq);
        if (evt == "get-card") app.Click("placeholderCard");
        else app.DragOnto(PointCards.Card(Hand, "bp9"), GameObject.FindAll("Discard_Area").First(o => o.activeInHierarchy));
        // Makes sure a move is really pending. Without this wait the clock could jump before the
        // move was sent, and the check that nothing is awaited would hold for the wrong reason.
        await app.Until(() => Table.MoveAwaited, "the move sent");
        PastMoveDeadline(app);
        Assert.False(Table.MoveAwaited);
        Assert.NotEmpty(await _svc.SocketsReceived("/rummy", "my-card", Me, before, wait: TimeSpan.FromSeconds(10)));
        // The silent move did not happen on the server either: a draw without an answer leaves 13
        // cards, a discard without an answer leaves 14.
        int held = evt == "get-card" ? 13 : 14;
        await app.Until(() => MyTurn && Hand.spawnedCards.Count == held && Hand.spawnedCards.All(c => c.activeSelf), "the hand as the server has it");

        // The move can be made again, and this time it is answered.
        if (evt == "get-card") app.Click("placeholderCard");
        else app.DragOnto(PointCards.Card(Hand, "bp9"), GameObject.FindAll("Discard_Area").First(o => o.activeInHierarchy));
        await app.Until(() => Hand.spawnedCards.Count == (evt == "get-card" ? 14 : 13), "the move made");
    }

    [Fact]
    public async Task A_frozen_server_shows_reconnecting_and_stops_the_turn_timer_until_it_is_heard_again()
    {
        await using var app = await AtTurnBp9OnTheDeck();
        var ownBar = Table.profiles[0].GetComponent<PointRummyChaalSlider>()!;
        await app.Until(() => ownBar.slider!.gameObject.activeSelf, "the turn timer");
        Assert.Equal(RummyTableBase.ConnectedText, Table.connectiontext!.text);
        // A reply still travelling could arrive after the freeze and move LastHeardUtc on, which
        // would spoil the clock values worked out from it.
        await app.Until(() => !OutsideWork.Outstanding, "nothing on its way");
        // A stopped process keeps its connections open, so the client is told of no disconnection
        // and has only the silence to judge by.
        Signal("STOP");
        var heard = Table.Manager!.LastHeardUtc;
        try
        {
            // The test moves the wall clock on rather than wait for it.
            RummyTableBase.WallClock = () => heard.AddSeconds(RummyTableBase.SilenceSeconds - 1);
            app.Step(3);
            Assert.Equal(RummyTableBase.ConnectedText, Table.connectiontext.text);
            // Reads LastHeardUtc at each call instead of using the saved value, so the silence is
            // one second over the limit even if something was heard in between. The clock before
            // it stood one second under, which pins the limit from both sides.
            RummyTableBase.WallClock = () => Table.Manager!.LastHeardUtc.AddSeconds(RummyTableBase.SilenceSeconds + 1);
            app.Step(3);
            Assert.Equal(RummyTableBase.ReconnectingText, Table.connectiontext.text);
            Assert.False(ownBar.slider.gameObject.activeSelf);
        }
        finally
        {
            // Runs even when a check fails. A process left stopped would answer no later request,
            // and a shifted clock would reach whatever else reads it.
            RummyTableBase.WallClock = () => DateTime.UtcNow;
            Signal("CONT");
        }
        await app.Until(() => Table.connectiontext.text == RummyTableBase.ConnectedText, "the server heard again");
        await app.Until(() => ownBar.slider.gameObject.activeSelf, "the turn timer again");
    }

    /// <summary>Moves the wall clock past a move's reply deadline for a few frames, rather than wait for it.</summary>
    internal static void PastMoveDeadline(TestApp app)
    {
        // Read once, so the moved clock stands still while the frames run. The move must already
        // be pending when this is called, as its deadline is then overrun by a second.
        var now = DateTime.UtcNow;
        RummyTableBase.WallClock = () => now.AddSeconds(RummyTableBase.MoveReplySeconds + 1);
        try
        {
            app.Step(3);
        }
        finally
        {
            RummyTableBase.WallClock = () => DateTime.UtcNow;
        }
    }

    /// <summary>Freezes or thaws the service process, as a stopped server would be.</summary>
    private void Signal(string signal)
    {
        // Relies on a Unix kill command. The exit code is checked so that a signal that didn't get
        // through fails here and not in some later wait.
        using var kill = System.Diagnostics.Process.Start("kill", "-" + signal + " " + _svc.ProcessId)!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>The dealt hand of four pure sequences on the player's turn, BP9 on top of the deck.</summary>
    private async Task<TestApp> AtTurnBp9OnTheDeck()
    {
        await _svc.RummyBots("pass");
        // With first = 0 the player has the opening turn, so the one card named for the deck is
        // the one the player draws.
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

    /// <summary>
    /// Counts the posts since the service began recording, those of the table's start included, so
    /// only the difference between two readings means anything.
    /// </summary>
    private async Task<int> StatusPostsReceived() =>
        (await _svc.Requests()).EnumerateArray().Count(r => r.GetProperty("path").GetString() == "/api/rummy/status");

    [Fact]
    public async Task A_status_reply_older_than_the_one_drawn_does_not_give_the_turn_back()
    {
        await using var app = await AtTurnWithBp9Drawn();

        // A status post made on the player's turn is answered late, after the reply that passes the turn on.
        int posted = await StatusPostsReceived();
        // The delay is in milliseconds and holds back one post only. Later status posts are
        // answered at once, which lets the newer state overtake the older one.
        await _svc.Behave("/api/rummy/status", "delay:1500", count: 1);
        await Emit("trigger", "call_status");
        await Handled(app, 31);
        while (await StatusPostsReceived() == posted) app.Step();
        // The reply is held 1.5 s of the service's time, the computer thinks as long from a later start: the late
        // reply comes during the computer's turn.
        app.DragOnto(PointCards.Card(Hand, "bp9"), GameObject.FindAll("Discard_Area").First(o => o.activeInHierarchy));
        await app.Until(() => Hand.spawnedCards.Count == 13 && Table.gameDataList.Count > 0 && Table.gameDataList[0].chaal != Me,
            "the turn passed on");
        // Only when the held reply has come in do the checks below show that it was ignored;
        // before that they would hold anyway.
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
        // The drop has to be seen first. Waiting for "Connected" alone would be met by the text
        // from before the connection was lost.
        await app.Until(() => Table.connectiontext!.text == "Disconnected", "the lost connection");
        await app.Until(() => Table.connectiontext!.text == "Connected", "the connection back");
        // The 13 dealt cards plus BP9 less BP6 make 13 again. Had the client put the discard back,
        // the hand would hold 14; had it lost the drawn card, BP9 would be missing.
        var held = PointGameTests.PureHand.Append("BP9").Where(c => c != "BP6").Select(c => c.ToLowerInvariant()).Order().ToList();
        await app.Until(() => Hand.spawnedCards.Count == 13 && Hand.spawnedCards.All(c => c.activeSelf)
            && Hand.spawnedCards.Select(HandEngineBase.CodeOf).Order().SequenceEqual(held), "the hand read again");
        // Read once at the deal and once on the way back; a machine so busy that the reconnection outlasts the
        // move's reply deadline (wall-clock seconds) reads it once more for that.
        int deadlines = app.Log.Count(l => l.text.Contains("a move's reply did not come", StringComparison.Ordinal));
        Assert.Equal(2 + deadlines, (await Received("my-card")).Count);
    }

    [Fact]
    public async Task A_connection_cut_during_a_declaration_brings_the_finish_card_back_and_the_player_declares_again()
    {
        // Can be set this early because AtFinishDialog draws but does not discard: the player's
        // first drop-card is the one that FinishYes sends.
        await _svc.RummyBehave("drop-card", "drop", 1);
        await using var app = await AtFinishDialog();
        app.Click("FinishYes");
        await app.Until(() => Table.connectiontext!.text == "Disconnected", "the cut connection");
        // Checked as soon as the cut shows, before the connection returns: the declaration is
        // undone by the loss itself, not by a later reading of the hand.
        Assert.False(Hand.isdeclared);
        Assert.Null(Hand.finishdeskcard);
        Assert.False(Hand.discardAwaitingReply);
        await app.Until(() => Table.connectiontext!.text == "Connected" && MyTurn, "the table picked up again");
        // The finish card takes ReturnSeconds to travel back to the hand, so the cards are counted
        // after that.
        app.StepSeconds(HandEngineBase.ReturnSeconds + 0.1);
        Assert.Equal(14, Hand.spawnedCards.Count);
        Assert.All(Hand.spawnedCards, c => Assert.True(c.IsAlive() && c.activeSelf));

        await ToFinishDialog(app);
        app.Click("FinishYes");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the result panel");
        // The attempt that was cut ended at its discard and sent no declare, so the one received
        // belongs to the second attempt.
        Assert.Single(await Received("declare"));
    }

    [Fact]
    public async Task A_wild_rank_card_on_the_open_pile_carries_the_joker_badge_from_the_first_turn()
    {
        await _svc.RummyBots("pass");
        // The joker RPK and the open card BLK share their last letter, the rank, but are different
        // cards. The badge must therefore come from the rank and not from the card being the joker
        // itself.
        await _svc.RummyDeal(new { seats = new[] { PointGameTests.LooseHand }, joker = "RPK", open = "BLK", first = 0 });
        await using var app = await AtDealtTable();
        await app.Until(() => MyTurn, "the player's turn");
        var pile = GameObject.Find("Discard_Area")!.transform;
        // The open card is child 1 of the pile, not child 0. Instantiating a card adds "(Clone)"
        // to its name, which is taken off before comparing.
        Assert.Equal("blk", pile.GetChild(1).gameObject.name.Replace("(Clone)", "").ToLowerInvariant());
        Assert.True(pile.GetChild(1).childCount > 0, "the open card's joker badge");
    }

    [Fact]
    public async Task A_drawn_card_that_is_no_card_of_the_deck_leaves_the_draw_open()
    {
        await using var app = await AtTurnBp9OnTheDeck();
        await _svc.RummyBehave("get-card", "silent", 1);
        app.Click("placeholderCard");
        // The false answer may go out only after the draw has reached the service. Sent sooner, it
        // would be a reply nobody asked for, which is another case.
        await Received("get-card");
        await Emit("get-card", new { card = new[] { new { cards = "ZZ9" } } });
        await Handled(app, 41);
        app.StepSeconds(HandEngineBase.DrawFlightSeconds + 0.2);
        Assert.False(Table.tookcard);
        Assert.False(Table.actionInFlight);
        Assert.True(Hand.getcard);
        Assert.Equal(13, Hand.spawnedCards.Count);
        // The silence was good for one request, so this draw is answered normally. BP9 is still on
        // top, because the unanswered draw took nothing from the deck.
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
            // The event's name is part of the message, so the second wait cannot be met by the
            // first toast. The angle brackets must come through unchanged.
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
            // Overwrites the message of the round before, or the second call could pass on the
            // toast that the first one left.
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
        // Both modes must end alike: no reply awaited, the card visible in the hand again, and the
        // record of the last discard untouched.
        await using var app = await AtTurnWithBp9Drawn();
        var before = Table.Idropped;
        await _svc.RummyBehave("drop-card", mode, 1);
        app.Tap(PointCards.Card(Hand, "bp9"));
        await app.Until(() => Hand.dicardcardbutton!.activeInHierarchy, "the discard button");
        app.Click("dicardcardbutton");
        await app.Until(() => !Hand.discardAwaitingReply && PointCards.Card(Hand, "bp9").activeSelf, "the discard back in the hand");
        // If the last discard had been BP9 from the start, the comparison below could not tell a
        // wrong update from none.
        Assert.NotEqual("BP9", before);
        Assert.Equal(before, Table.Idropped);
    }

    [Fact]
    public async Task Server_text_on_the_table_labels_is_shown_as_plain_text()
    {
        await using var app = await AtTurnBp9OnTheDeck();
        await Emit("rummy_timer", "<color=red>7</color>");
        await Handled(app, 61);
        // Looks at the setting and not at the text: with rich text off, a label shows tags as
        // ordinary characters whatever the server sends.
        foreach (var label in new[] { Table.sockettimertext, Table.connectiontext, Table.join, Table.gameidtext, Table.info })
            Assert.False(label!.supportRichText, label.name);
    }

    [Fact]
    public async Task A_seat_picture_download_gives_memory_back_when_the_app_holds_more_than_the_ceiling()
    {
        // Set before the table opens, because the picture is fetched while the seats are being
        // drawn.
        ImageUtil.memoryCeiling = 0; // every process holds more than nothing
        try
        {
            // The counter is static and earlier tests may have raised it, so it is compared with
            // its value now and not with zero.
            int reclaims = ImageUtil.memoryReclaims;
            await using var app = await AtDealtTable(); // the computer's seat shows its picture
            Assert.True(ImageUtil.memoryReclaims > reclaims);
        }
        finally
        {
            ImageUtil.memoryCeiling = ImageUtil.MemoryCeiling;
        }
    }

    [Fact]
    public async Task A_status_with_far_more_seats_than_the_table_has_draws_its_seats_with_the_player_first()
    {
        await using var app = await AtTurnBp9OnTheDeck();
        var status = System.Text.Json.Nodes.JsonNode.Parse(await StatusBody(Table.socketResponse.table_data[0]!.table_id, Table.gameID))!.AsObject();
        var users = status["table_users"]!.AsArray();
        // A JsonNode can have only one parent, so an entry that sits in one array must be cloned
        // before it is added to another.
        var mine = users.Single(u => (string?)u!["user_id"] == Me)!.DeepClone();
        var other = users.First(u => (string?)u!["user_id"] != Me)!;
        var many = new System.Text.Json.Nodes.JsonArray();
        for (int i = 0; i < 10_000; i++)
        {
            var seat = other.DeepClone();
            // Entry 0 keeps the real opponent's id; the others get distinct ids from 50001 to
            // 59999.
            if (i > 0) seat["user_id"] = (50_000 + i).ToString();
            many.Add(seat);
        }
        // With 10,001 entries and the player at the end, a table that simply took the first seats
        // would leave the player out.
        many.Add(mine); // the player's own entry last of all
        status["table_users"] = many;
        await _svc.BehaveReply("/api/rummy/status", 200, status.ToJsonString(), count: 1);
        await Emit("trigger", "call_status");
        // A status post already on its way may be answered first, as the service has it (two seats).
        await app.Until(() => Table.gameDataList[0].table_users.Count > 2, "the redraw of the reply with every seat");
        // The surplus is cut to the number of seat profiles, and the player is moved to index 0 in
        // spite of coming last in the reply.
        Assert.Equal(Table.profiles.Count, Table.placementdata.Count);
        Assert.Equal(Me, Table.placementdata[0].user_id);
        Assert.Equal("Rummy_13", app.SceneName);
        Assert.False(Table.leavingTable);
    }

    /// <summary>
    /// The server's own message is shown when there is one; an empty message falls back to
    /// TableClosed. The toast is read after the home scene is up, so it has to outlast the change
    /// of scene.
    /// </summary>
    [Theory]
    [InlineData(403, "You are not on this table", "You are not on this table")]
    [InlineData(403, "", RummyTableBase.TableClosed)]
    [InlineData(411, "Signed in on another device", "Signed in on another device")]
    public async Task A_status_that_no_longer_seats_the_player_says_why_before_going_home(int code, string message, string shown)
    {
        await using var app = await AtDealtTable();
        await _svc.BehaveReply("/api/rummy/status", 200, System.Text.Json.JsonSerializer.Serialize(new { code, message }), count: 1);
        await Emit("trigger", "call_status");
        await app.Until(() => app.SceneName == "HomePage", "home");
        Assert.Equal(shown, app.ToastText);
    }

    [Fact]
    public async Task While_no_game_is_known_the_table_lines_show_no_bare_prefix()
    {
        await _svc.RummyBots("off"); // nobody to play with: the table waits
        await using var app = await PointLobbySteps.AtHome(_svc);
        await PointLobbySteps.OpenLobby(app);
        app.StepSeconds(1);
        app.Click("PlayButton");
        // Waits for the info line to be filled, since the game id label could also be empty simply
        // because no status had been drawn yet.
        await app.Until(() => app.SceneName == "Rummy_13" && Table.info!.text.Length > 0, "the waiting table's line");
        Assert.Equal("", Table.gameidtext!.text);
        Assert.Equal("Point Rummy    " + Table.gameDataList[0].table_detail.boot_value, Table.info!.text);
    }

    [Fact]
    public async Task A_redraw_with_the_same_open_card_keeps_the_card_on_the_pile()
    {
        await using var app = await AtTurnBp9OnTheDeck();
        var pile = GameObject.Find("Discard_Area")!.transform;
        // The pile has a child even without an open card, so a card is there only from the second
        // child on.
        await app.Until(() => pile.childCount > 1, "the open card");
        var shown = pile.GetChild(1).gameObject;
        await Emit("trigger", "call_status");
        await Handled(app, 71);
        // Handled shows that the trigger arrived; the status post it causes is still open then,
        // and the redraw comes with its reply.
        await app.Until(() => !OutsideWork.Outstanding, "the redraw");
        // Compares the object itself, as a new card with the same name would look right but mean
        // that the pile had been rebuilt.
        Assert.Same(shown, pile.GetChild(1).gameObject);
        Assert.True(shown.activeSelf);
    }
}
