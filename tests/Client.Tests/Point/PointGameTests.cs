/*
 * Plays Point Rummy through the app's own screens against the local service and checks both what
 * the table shows and which socket events the service received. A test first scripts the service
 * (how the computer plays, the cards of coming games, replies to spoil), then AtDealtTable or the
 * lobby steps bring the app to the table. From there it taps or drags, waits with app.Until for
 * the state that proves the step arrived, and asserts. Scripting has to come before the step that
 * triggers it, since a deal or a spoiled reply is consumed when its moment comes. Table and Hand
 * look the scene's objects up at each use, so no test holds a table across a scene change.
 */
using Client;
using Engine;
using TestSupport;


namespace Client.Tests;

/// <summary>Whole Point Rummy games against the local service, its clock stepped with the app's frames, the deals fixed.</summary>
[Trait("Area", "Point")]
public class PointGameTests : ServiceTest
{
    public PointGameTests(LocalServiceFixture fixture) : base(fixture) { }

    private static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    protected override bool StepsTheClock => true;

    /// <summary>
    /// Searches the scene at each access, inactive objects included, so it follows scene changes;
    /// use it once the table scene is loaded, because the null check is suppressed.
    /// </summary>
    private static CachetaConnection Table => EngineObject.FindObjectOfType<CachetaConnection>(includeInactive: true)!;
    private static GameManager Hand => Table.Hand!;

    /// <summary>The player's hand, sorted by suit into four pure sequences: it declares as it is dealt.</summary>
    internal static readonly string[] PureHand = { "RPA", "RP2", "RP3", "BL5", "BL6", "BL7", "BL8", "RS9", "RS10", "RSJ", "BP4", "BP5", "BP6" };

    /// <summary>A hand with nothing made: no sequence, no set.</summary>
    internal static readonly string[] LooseHand = { "RPA", "RP5", "RP9", "BL2", "BL7", "BLQ", "RS3", "RS8", "RSK", "BP4", "BP6", "BPJ", "BP10" };

    private static string Me => Configuration.GetId();
    /// <summary>
    /// The count is tested first because the list can be empty before the table's data arrives.
    /// After that the first entry must name the player and both hand flags must be set; getcard is
    /// what the reconnection test reads as a draw still open, so a turn with its card already taken
    /// is not what this waits for.
    /// </summary>
    private static bool MyTurn => Table.gameDataList.Count > 0 && Table.gameDataList[0].chaal == Me && Hand.ischaal && Hand.getcard;

    /// <summary>What the service received of an event from the player; with <paramref name="wait"/>, once at least one has arrived
    /// (an emit goes out on the socket's own thread, so it can still be on its way when the screen has moved on).</summary>
    private Task<IReadOnlyList<SocketEventReceived>> Received(string evt, bool wait = true) =>
        _svc.SocketsReceived("/rummy", evt, _svc.SeededUser.Id, wait: wait ? TimeSpan.FromSeconds(10) : null);

    /// <summary>
    /// Several objects can share a name, so inactive ones are passed over; First throws when none
    /// is active, which fails the test at the drag itself.
    /// </summary>
    private static GameObject Obj(string name) => GameObject.FindAll(name).First(o => o.activeInHierarchy);

    /// <summary>The home screen, the Point lobby from its tile, a row's play button, and the table until the hand is dealt.</summary>
    private async Task<TestApp> AtDealtTable(string players = "2")
    {
        // Script bots, deals and spoiled replies before calling this: the hand is dealt by the
        // time it returns, so a later script would miss this game.
        var app = await PointLobbySteps.AtHome(_svc);
        await PointLobbySteps.OpenLobby(app);
        var lobby = PointLobbySteps.Lobby;
        if (players == "6")
        {
            app.Click("SixPlayers");
            // The two-player rows may be listed when the filter is tapped, so a non-empty list is
            // not enough: the first row must read 6 before the play button is pressed, or the
            // wrong table could be joined.
            await app.Until(() => lobby.listofroom.Count > 0 && lobby.listofroom[0]!.GetComponent<RoomPrefabUI>()!.max_players!.text == "6", "six-player rows");
        }
        app.StepSeconds(1);
        app.Click("PlayButton");
        await app.Until(() => app.SceneName == "Rummy_13", "the table scene");
        // The scene name changes before the cards are there. Thirteen spawned cards together with
        // canplay mark the point where taps on the table make sense.
        await app.Until(() => Table.rummymanager!.activeSelf && Hand.canplay && Hand.spawnedCards.Count == 13, "the dealt hand");
        return app;
    }

    /// <summary>
    /// Follows one game from deal to declaration and into the next. The first deal gives the player
    /// a finished hand, so any extra card can be thrown on the finish desk to win; the second deal
    /// differs completely, which proves that the next game really dealt again.
    /// </summary>
    [Fact]
    public async Task A_whole_game_draws_both_piles_refuses_a_joker_and_a_discard_wins_by_declaring_and_the_next_game_deals()
    {
        await _svc.RummyBots("pass");
        // Seat 0 is the player, who also starts. The deck is drawn in turn order: BP9 goes to the
        // player, RS2 to the computer, which throws it back and so makes it the open card for the
        // player's second turn.
        await _svc.RummyDeal(new { seats = new[] { PureHand }, joker = "RPK", open = "JKR2", deck = new[] { "BP9", "RS2" }, first = 0 });
        // Queued for the second game; deals are used up in the order they were given.
        await _svc.RummyDeal(new { seats = new[] { LooseHand }, joker = "BL3", first = 1 });
        await using var app = await AtDealtTable();
        Assert.Equal("Connected", Table.connectiontext!.text);
        Assert.False(Table.profiles[2].activeSelf); // a two-player table uses the seat across only
        Assert.Equal("#" + Table.gameID + "     Point Rummy    8.00", Table.info!.text);
        Assert.Equal("rpa rp2 rp3 | bl5 bl6 bl7 bl8 | rs9 rs10 rsj | bp4 bp5 bp6", RummyHand.Groups(Hand));
        await app.Until(() => MyTurn, "the player's turn");
        app.StepSeconds(1.2);
        app.Screenshot(Path.Combine(Shots, "point-table-turn.png"));

        app.Click("Discard_Area"); // a printed joker on the open pile
        Assert.Equal("You cannot pick joker card", app.ToastText);
        // No wait here, as nothing is expected to arrive: the app turns the joker down by itself
        // without asking the service.
        Assert.Empty(await Received("get-drop-card", wait: false));

        app.Click("placeholderCard");
        // Fourteen cards means drawn and not yet discarded; thirteen is the resting size of a
        // hand.
        await app.Until(() => Hand.spawnedCards.Count == 14, "the card drawn from the deck");
        app.StepSeconds(0.6);
        app.Screenshot(Path.Combine(Shots, "point-table-drawn.png"));
        app.Click("placeholderCard"); // drawn already: no second draw
        // Two taps on the deck, one request: the second tap must stop inside the app.
        Assert.Single(await Received("get-card"));

        // The count of 1 spoils a single reply, so the same drag repeated below goes through.
        await _svc.RummyBehave("drop-card", "refuse", 1);
        app.DragOnto(PointCards.Card(Hand, "bp9"), Obj("Discard_Area"));
        await app.Until(() => app.ToastText == "Refused by the test", "the refusal");
        await app.Until(() => PointCards.Card(Hand, "bp9").activeSelf, "the refused card back in the hand");
        // A refused discard must restore the hand in full: 14 cards, with bp9 among them and free
        // to be dragged again.
        Assert.Equal(14, Hand.spawnedCards.Count);
        app.DragOnto(PointCards.Card(Hand, "bp9"), Obj("Discard_Area"));
        await app.Until(() => Hand.spawnedCards.Count == 13, "the accepted discard");

        // The computer draws from the deck and throws that card back; the player takes it from the open pile.
        await app.Until(() => MyTurn && Table.cardsdropped.LastOrDefault() == "RS2", "the player's second turn");
        // The piles take taps again 2.5 s after the player's discard; the computer's turn may be over sooner.
        await app.Until(() => Obj("Discard_Area").GetComponent<BoxCollider2D>() is { enabled: true }, "the open pile taking taps");
        app.StepSeconds(0.5);
        app.Click("Discard_Area");
        await app.Until(() => Hand.spawnedCards.Count == 14, "the card taken from the open pile");
        // One in the whole game so far, which also confirms that the earlier tap on the joker sent
        // nothing.
        Assert.Single(await Received("get-drop-card"));

        // Finishing gives up the fourteenth card. Without RS2 the hand is again the four sequences
        // it was dealt, so the declaration is valid.
        app.DragOnto(PointCards.Card(Hand, "rs2"), Obj("FinishDesk"));
        await app.Until(() => Hand.declaredialogue!.activeSelf, "the finish dialog");
        app.Click("FinishYes");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the result panel");
        Assert.Single(await Received("declare"));
        var rows = ResultRows();
        Assert.Equal(2, rows.Count);
        var mine = rows.Single(r => RowText(r, 0) == _svc.SeededUser.Name);
        Assert.Equal("Winner", RowText(mine, 1));
        Assert.Equal("Looser", RowText(rows.Single(r => r != mine), 1));
        // The groups of 3, 4, 3 and 3 cards are laid out with one empty slot between them: cards
        // in 0 to 2, gap at 3, cards in 4 to 7, gap at 8, cards in 9 to 11, gap at 12. The first
        // fifteen slots are compared.
        Assert.Equal(Enumerable.Range(0, 15).Select(k => k is 3 or 8 or 12 ? "gap" : "card"), SlotKinds(mine).Take(15));
        await app.Until(() => Table.countdownText!.text == "New game starts in 4!", "the countdown");
        app.StepSeconds(0.2);
        app.Screenshot(Path.Combine(Shots, "point-table-result.png"));

        await app.Until(() => Table.countdownText!.text == "New game starts in 0!" && !Table.panel!.activeSelf, "the restart");
        // The counter has to be back at its starting value, or the countdown after the next game
        // would begin from zero.
        Assert.Equal(10, Table.countdownTime);
        Assert.Single(await Received("start-game"));
        await app.Until(() => Hand.spawnedCards.Count == 13 && Hand.canplay, "the next game's deal");
        // Both sides are sorted because the table arranges the hand by its own rules; the
        // lower-casing matches the form CodeOf returns.
        Assert.Equal(LooseHand.Select(c => c.ToLowerInvariant()).Order(), Hand.spawnedCards.Select(HandEngineBase.CodeOf).Order());
        Assert.Empty(ResultRows());

        app.Click("LeaveButton");
        await app.Until(() => app.SceneName == "HomePage", "home");
        // Leaving must clear the stored table choice. It is read after the home scene has loaded,
        // when the leave has run its course.
        Assert.Equal("", DeviceStore.GetString("Getpointboot"));
        Assert.Equal("", DeviceStore.GetString("Getpointplayer"));
    }

    /// <summary>
    /// Covers three ways to end a turn or a game badly, over two deals: a wrong declaration in the
    /// first, then a time-out and a drop in the second.
    /// </summary>
    [Fact]
    public async Task A_grouped_hand_declared_wrongly_loses_then_a_time_out_discards_the_drawn_card_and_a_drop_ends_the_next_game()
    {
        await _svc.RummyBots("pass");
        await _svc.RummyDeal(new { seats = new[] { LooseHand }, joker = "BL3", deck = new[] { "BP2" }, first = 0 });
        // For the second game: BP9 is the card the player draws and loses to the time-out, RS2 is
        // the computer's draw. The player drops before drawing again, so BPQ stays in the deck.
        await _svc.RummyDeal(new { seats = new[] { PureHand }, joker = "RPK", deck = new[] { "BP9", "RS2", "BPQ" }, first = 0 });
        await using var app = await AtDealtTable();
        await app.Until(() => MyTurn, "the player's turn");
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14, "the drawn card");

        // Two cards of different suits can form neither a sequence nor a set with just each other,
        // so grouping them makes a group the test can recognise in the payload later.
        app.TapCard(PointCards.Card(Hand, "rpa"));
        app.TapCard(PointCards.Card(Hand, "bl2"));
        app.Click("GroupButton");
        Assert.Contains("rpa bl2", RummyHand.Groups(Hand));
        app.DragOnto(PointCards.Card(Hand, "bp2"), Obj("FinishDesk"));
        await app.Until(() => Hand.declaredialogue!.activeSelf, "the finish dialog");
        app.Click("FinishYes");
        await app.Until(() => app.ToastText == "Wrong Show", "the service's verdict");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the result panel");
        var wrong = Assert.Single(await Received("wrong-delclare"));
        Assert.Empty(await Received("declare", wait: false));
        // The payload's json property is a string that itself holds JSON, hence the second parse.
        // Card codes are upper case here, while the group text on screen is lower case.
        var groups = Json.Deserialize<List<finalcarddata>>(wrong.Payload.GetProperty("json").GetString()!)!;
        Assert.Contains(groups, g => g.cards!.SequenceEqual(new[] { "RPA", "BL2" }));
        var mine = ResultRows().Single(r => RowText(r, 0) == _svc.SeededUser.Name);
        Assert.Equal("80", RowText(mine, 2)); // a wrong show costs the full 80 points
        Assert.Equal("Looser", RowText(mine, 1)); // a lost game, not a drop
        Assert.Equal("Winner", RowText(ResultRows().Single(r => r != mine), 1));

        // The next game: the player draws and lets the turn run out.
        await app.Until(() => !Table.panel!.activeSelf && Hand.spawnedCards.Count == 13 && Hand.canplay && MyTurn, "the next game and the player's turn");
        // Marks the newest event so far, taken before the draw, so that the query after the
        // time-out looks at what this turn sent and not at the game before.
        long before = (await _svc.SocketsReceived("/rummy")).Max(e => e.Seq);
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14, "the drawn card");
        await app.Until(() => Hand.spawnedCards.Count == 13, "the time-out's discard");
        // The time-out throws the card just drawn, which leaves the dealt hand as it was. The
        // check below shows that the app sent no drop-card for it.
        Assert.DoesNotContain(Hand.spawnedCards, c => HandEngineBase.CodeOf(c) == "bp9");
        Assert.Empty(await _svc.SocketsReceived("/rummy", "drop-card", _svc.SeededUser.Id, before));

        await app.Until(() => MyTurn, "the player's next turn");
        app.Click("DropButton");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the result of the drop");
        Assert.Single(await Received("pack-game"));
        mine = ResultRows().Single(r => RowText(r, 0) == _svc.SeededUser.Name);
        // A drop is worded differently from the lost declaration above, though both leave the
        // other player as winner.
        Assert.Equal("Dropped", RowText(mine, 1));
        Assert.Equal("Winner", RowText(ResultRows().Single(r => r != mine), 1));
    }

    /// <summary>
    /// Breaks the same draw twice, first by cutting the connection and then with a reply that
    /// cannot be read, and expects the third attempt to succeed.
    /// </summary>
    [Fact]
    public async Task A_connection_dropped_mid_game_comes_back_picks_the_table_up_and_an_unreadable_draw_reply_leaves_the_draw_open()
    {
        await _svc.RummyBots("pass");
        await _svc.RummyDeal(new { seats = new[] { PureHand }, joker = "RPK", deck = new[] { "BP9" }, first = 0 });
        await using var app = await AtDealtTable();
        await app.Until(() => MyTurn, "the player's turn");
        // The reconnection takes a second of real time, during which the service's clock stands still: the turn
        // does not run out while the app is away.
        await _svc.RummyBehave("get-card", "drop", 1);
        app.Click("placeholderCard");
        await app.Until(() => Table.connectiontext!.text == "Disconnected", "the lost connection");
        // The lost request must not keep its in-flight mark, or the table would go on waiting for
        // a reply that can no longer come.
        Assert.False(Table.actionInFlight);
        await app.Until(() => Table.connectiontext!.text == "Connected", "the connection back");
        await app.Until(() => MyTurn, "the turn picked up again from the status");
        // Picked up, not joined again: one "get-table" for the whole visit.
        Assert.Single(await Received("get-table", wait: false));

        // A draw reply that names no card leaves the draw open.
        await _svc.RummyBehave("get-card", "garbage", 1);
        app.Click("placeholderCard");
        await app.Until(() => !Table.actionInFlight && Hand.getcard, "the unreadable reply");
        // Neither the flag nor the hand may count the failed draw; otherwise the next tap on the
        // deck would be ignored as a second draw.
        Assert.False(Table.tookcard);
        Assert.Equal(13, Hand.spawnedCards.Count);
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14, "the card drawn after the reconnection");
        // BP9 is the one card scripted in the deck, so neither failed attempt lost it.
        Assert.Contains(Hand.spawnedCards, c => HandEngineBase.CodeOf(c) == "bp9");
    }

    [Fact]
    public async Task A_seated_player_is_sent_back_to_the_table_and_a_status_403_takes_the_player_home()
    {
        await _svc.RummyBots("pass");
        // Seats the user over a bare socket and closes it before the app starts, so the app finds
        // a player who already has a table. The boot value of 20.00 differs from the 8.00 table
        // the lobby leads to elsewhere, which tells the two apart.
        await using (var seat = new TableSocket(_svc, "/rummy", "get-table"))
        {
            await seat.Connect();
            seat.Emit("get-table", new PointRummyTableData { user_id = _svc.SeededUser.Id, token = _svc.SeededUser.Token, boot_value = "20.00", no_of_players = "2" });
            // The reply confirms the seat; closing the socket sooner could lose the join.
            await seat.Next("get-table");
        }
        await using var app = await PointLobbySteps.AtHome(_svc);
        var tiles = EngineObject.FindObjectOfType<GameIconSlideAnimation>()!;
        await app.Until(() => tiles.isVisible && !tiles.isAnimating, "the tiles");
        app.Click("Tile Point Rummy");
        await app.Until(() => DeviceStore.GetString("Getpointboot") == "20.00", "the seated table stored");
        // No rooms were listed: the tile leads straight to the stored table, past the lobby's
        // choice.
        Assert.Empty(PointLobbySteps.Lobby.listofroom);
        await app.Until(() => app.SceneName == "Rummy_13", "the table scene");
        await app.Until(() => Hand.spawnedCards.Count == 13 && Table.info!.text.EndsWith("20.00"), "the seated table's hand");

        // The HTTP status is 200 and the 403 sits in the body, so the app has to read the code
        // there. The reply is set before the trigger because call_status makes the app ask for the
        // status.
        await _svc.BehaveReply("/api/rummy/status", 200, "{\"code\":403,\"message\":\"You are not on this table\"}", count: 1);
        await _svc.SocketEmit("/rummy", "trigger", "call_status", _svc.SeededUser.Id);
        await app.Until(() => app.SceneName == "HomePage", "home after the 403");
        Assert.Equal("You are not on this table", app.ToastText);
        Assert.NotNull(await Report(app, "http_403_not_on_table"));
        var left = (await Report(app, "leave_table")).GetProperty("message").GetString()!;
        // The report may carry the reply's code but not its contents, so the table data and a
        // player's name must be absent.
        Assert.StartsWith("Point leave-table: code ", left);
        Assert.DoesNotContain("table_data", left);
        Assert.DoesNotContain("Kabir", left);
    }

    [Fact]
    public async Task A_refused_join_shows_the_message_and_leaves_for_home_after_a_moment()
    {
        await _svc.RummyBehave("get-table", "refuse", 1);
        await using var app = await PointLobbySteps.AtHome(_svc);
        await PointLobbySteps.OpenLobby(app);
        app.StepSeconds(1);
        app.Click("PlayButton");
        await app.Until(() => app.ToastText == "Refused by the test", "the refusal");
        // The message appears while the table scene is up; the return home follows later, which
        // gives the player time to read it.
        Assert.Equal("Rummy_13", app.SceneName);
        await app.Until(() => app.SceneName == "HomePage", "home");
        // The app sends the leave even though its join was refused.
        Assert.Single(await Received("leave-table"));
        Assert.Equal("", DeviceStore.GetString("Getpointboot"));
    }

    [Fact]
    public async Task The_pre_game_countdown_fills_once_from_ten_resets_at_one_and_ignores_a_payload_that_is_no_number()
    {
        // With no computer players the second seat stays empty, so no game starts and the timer
        // events sent by the test are the ones that count.
        await _svc.RummyBots("off");
        await using var app = await PointLobbySteps.AtHome(_svc);
        await PointLobbySteps.OpenLobby(app);
        app.StepSeconds(1);
        app.Click("PlayButton");
        await app.Until(() => app.SceneName == "Rummy_13" && Table.gameDataList.Count > 0, "the waiting table");
        Assert.True(Table.join2!.activeSelf);
        app.Screenshot(Path.Combine(Shots, "point-table-waiting.png"));

        // Waits for the text that echoes the raw payload, which works for words as well as
        // numbers. Consecutive payloads must differ, or the wait would pass on the text left by
        // the previous one.
        async Task Timer(object payload)
        {
            await _svc.SocketEmit("/rummy", "rummy_timer", payload, _svc.SeededUser.Id);
            await app.Until(() => Table.sockettimertext!.text == "socket timer: " + payload, "the timer event " + payload);
        }
        await Timer(10);
        Assert.Equal(("10", true), (Table.join!.text, Table.isStartFilling));
        app.StepSeconds(5);
        // 5 of 10 seconds is half, compared to one decimal because the frames do not land exactly
        // on the mark.
        Assert.Equal(0.5f, Table.fillImage!.fillAmount, 1);
        await Timer(9); // the fill already running goes on
        // 5 + 5.2 seconds passes the original 10, so the bar is full; had the 9 started a new
        // fill, it would stand near 0.58.
        app.StepSeconds(5.2);
        Assert.Equal(1f, Table.fillImage.fillAmount);
        await Timer(1);
        Assert.Equal(("1", false), (Table.join.text, Table.isStartFilling));
        // Emptied by hand, so that the full bar below can come from the zero event alone.
        Table.fillImage.fillAmount = 0;
        await Timer(0); // a fill of no length is full at once
        Assert.Equal(1f, Table.fillImage.fillAmount);
        await Timer("soon");
        Assert.Equal(0, Table.chaaltimer);
        await Timer(-5); // a count below zero is none
        Assert.Equal(("0", 0), (Table.join.text, Table.chaaltimer));
    }

    /// <summary>
    /// The player holds the loose hand and the computer the finished one and the first turn, so the
    /// computer can declare at once. No "pass" is set here, as that would have it throw its card
    /// back instead.
    /// </summary>
    [Fact]
    public async Task When_the_computer_declares_the_player_shows_back_with_the_declare_back_button()
    {
        await _svc.RummyDeal(new { seats = new[] { LooseHand, PureHand }, joker = "RPK", deck = new[] { "BP9" }, first = 1 });
        await using var app = await AtDealtTable();
        await app.Until(() => Hand.declareback!.activeSelf, "the offer to show back");
        Assert.False(Hand.drop!.activeSelf);
        app.Click("DeclareBackButton");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the result panel");
        Assert.Single(await Received("declare-back"));
        var mine = ResultRows().Single(r => RowText(r, 0) == _svc.SeededUser.Name);
        Assert.Equal("Looser", RowText(mine, 1));
    }

    [Fact]
    public async Task An_unreadable_my_card_is_asked_for_again_and_the_hand_is_dealt_from_the_readable_one()
    {
        await _svc.RummyBehave("my-card", "garbage", 1);
        await _svc.RummyDeal(new { seats = new[] { PureHand }, joker = "RPK", first = 1 });
        await using var app = await AtDealtTable();
        // The spoiled reply and the repeated request make two; the dealt hand then has to come
        // from the second.
        Assert.Equal(2, (await Received("my-card")).Count);
        Assert.Equal(PureHand.Select(c => c.ToLowerInvariant()).Order(), Hand.spawnedCards.Select(HandEngineBase.CodeOf).Order());
    }

    [Fact]
    public async Task A_six_player_table_draws_every_seat_with_the_player_first()
    {
        await using var app = await AtDealtTable("6");
        await app.Until(() => Table.profiles.All(p => p.activeSelf && TableSeat.NameText(p)!.text.Length > 0), "six seated players");
        Assert.Equal(_svc.SeededUser.Name, TableSeat.NameText(Table.profiles[0])!.text);
        // Six different ids prove that no player was drawn in two seats.
        Assert.Equal(6, Table.profiles.Select(p => p.GetComponent<PointRummyChaalSlider>()!.id).Distinct().Count());
        Assert.Equal(Me, Table.placementdata[0].user_id);
        app.StepSeconds(1.5);
        app.Screenshot(Path.Combine(Shots, "point-table-six.png"));
    }

    [Fact]
    public async Task Another_players_picture_name_is_fetched_as_one_path_segment_and_call_status_keeps_the_game()
    {
        await _svc.RummyBots("off");
        // The picture name holds a parent step, slashes, a space and a question mark, each of
        // which would change the request's path if it were sent unescaped.
        await _svc.SetUser(new { id = "77", name = "Riya", mobile = "9000000077", token = "token-77", wallet = "900", profile_pic = "../up/one b?.png" });
        await using var seat = new TableSocket(_svc, "/rummy", "get-table");
        await seat.Connect();
        // Same boot value and table size as the app's own choice, so both players meet at one
        // table. This socket stays open until the test ends, which keeps the seat occupied.
        seat.Emit("get-table", new PointRummyTableData { user_id = "77", token = "token-77", boot_value = "8.00", no_of_players = "2" });
        await seat.Next("get-table");
        await using var app = await AtDealtTable();
        await app.Until(() => TableSeat.NameText(Table.profiles[1])!.text == "Riya", "the other player's seat");
        var paths = new List<string>();
        // The picture is loaded after the seat is drawn, so the request list is polled while
        // frames advance: at most 200 rounds of 0.05 seconds, 10 seconds of app time. Running out
        // is reported by the assertion below.
        for (int i = 0; i < 200 && !paths.Any(p => p.Contains("one", StringComparison.Ordinal)); i++)
        {
            paths = (await _svc.Requests()).EnumerateArray().Select(r => r.GetProperty("path").GetString()!).ToList();
            app.StepSeconds(0.05);
        }
        // Slashes become %2F, the space %20 and the question mark %3F. The dots stay, but with no
        // bare slash beside them they cannot climb out of the folder.
        Assert.Contains("/data/post/..%2Fup%2Fone%20b%3F.png", paths);

        var game = Table.gameID;
        await _svc.SocketEmit("/rummy", "trigger", "call_status", _svc.SeededUser.Id);
        app.StepSeconds(0.5);
        Assert.Equal(game, Table.gameID);
        TestApp.OnMain(Table.CALL_Leave_table);
        // The baseline is taken after the leave and before the trigger, so any further status post
        // would show as a higher count.
        var posts = (await _svc.Requests()).EnumerateArray().Count(r => r.GetProperty("path").GetString() == "/api/rummy/status");
        await _svc.SocketEmit("/rummy", "trigger", game, _svc.SeededUser.Id); // after the leave: no status post
        await app.Until(() => app.SceneName == "HomePage", "home");
        Assert.Equal(posts, (await _svc.Requests()).EnumerateArray().Count(r => r.GetProperty("path").GetString() == "/api/rummy/status"));
    }

    /// <summary>The last diagnostics report of that reason the service received, once it has arrived.</summary>
    private async Task<System.Text.Json.JsonElement> Report(TestApp app, string reason)
    {
        // Reports arrive on their own time, so this polls for up to 200 rounds, stepping the app
        // by 0.05 seconds in between to let it send.
        for (int i = 0; i < 200; i++)
        {
            var found = (await _svc.Reports()).EnumerateArray().Select(r => r.GetProperty("body"))
                .LastOrDefault(r => r.ValueKind == System.Text.Json.JsonValueKind.Object && r.GetProperty("reason").GetString() == reason);
            // With no match LastOrDefault gives a default JsonElement, whose kind is Undefined,
            // not null; testing for Object tells a found report from none.
            if (found.ValueKind == System.Text.Json.JsonValueKind.Object) return found;
            app.StepSeconds(0.05);
        }
        throw new TimeoutException("No \"" + reason + "\" report arrived");
    }

    /// <summary>
    /// Hidden children are left out, so a cleared panel gives an empty list even if its row objects
    /// remain. Call it again after each game, since the list is a snapshot.
    /// </summary>
    private static List<GameObject> ResultRows() =>
        Enumerable.Range(0, Table.resultcontent!.transform.childCount).Select(i => Table.resultcontent.transform.GetChild(i).gameObject)
            .Where(r => r.activeSelf).ToList();

    /// <summary>
    /// Children are addressed by position: 0 holds the name, 1 the outcome and 2 the points.
    /// Reordering the row's layout breaks these reads.
    /// </summary>
    private static string RowText(GameObject row, int child) => row.transform.GetChild(child).gameObject.GetComponent<Text>()!.text;

    /// <summary>Each card slot of a result row: "card" (a face shown), "gap" (shown, no face: between groups) or "off".</summary>
    private static IEnumerable<string> SlotKinds(GameObject row)
    {
        // The sixth child holds the card slots. The slots are read while the result is enumerated,
        // so go through it before the panel changes.
        var slots = row.transform.GetChild(5);
        for (int k = 0; k < slots.childCount; k++)
        {
            var slot = slots.GetChild(k).gameObject;
            yield return !slot.activeSelf ? "off" : slot.GetComponent<Image>()!.enabled ? "card" : "gap";
        }
    }

}
