/*
 * Plays a Teen Patti table through the running client, with each server move supplied by the test,
 * and checks what the table draws, sends and logs. A test enters the scene with AtTable, takes a
 * seat with Seated, then moves the game on with Started or Status, which set the HTTP status reply
 * first and then emit the socket event that makes the table fetch it. Presses go the other way:
 * the test notes the newest event number, clicks, and waits for a later event at the service. Time
 * passes in stepped frames on the app's clock, so delays and animations are checked at chosen
 * moments. Seat, Player, Three and Game build the replies, and their default order and amounts
 * decide the expected positions and numbers.
 */
using System.Text.Json;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>
/// The Teen Patti table against the local service: the socket's events come from the service's socket peer and the
/// status replies are the service's answers as the test sets them, so each step of a game is fixed.
/// </summary>
[Trait("Area", "TeenPatti")]
public class TeenPattiTableTests : ServiceTest
{
    public TeenPattiTableTests(LocalServiceFixture fixture) : base(fixture) { }

    // Late replies come on the app's clock, frames late however busy the machine is.
    protected override bool StepsTheClock => true;

    private const string Ns = "/teenpatti";
    private static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");
    private string Me => _svc.SeededUser.Id;

    /// <summary>
    /// Looked up on each use, so it follows the scene: after the table scene is left it yields null
    /// despite the null-forgiving mark, which the refused-seat test asserts.
    /// </summary>
    private static TeenPattiSocketManager Table => EngineObject.FindObjectOfType<TeenPattiSocketManager>()!;

    /// <summary>
    /// The service's own table is kept out before the app starts, so no answer but the test's can
    /// reach the first "get-table". Returns once that request has arrived, with the player
    /// connected but not yet seated.
    /// </summary>
    private async Task<TestApp> AtTable()
    {
        await _svc.KeepTeenPattiTableOut(); // only the test answers
        var app = await TeenPattiSteps.AtHome(_svc, "10");
        await TeenPattiSteps.Open(app, TeenPattiScene.Name);
        await Received(app, "get-table");
        return app;
    }

    /// <summary>
    /// With the default of 0 an event that has already arrived satisfies the wait. To wait for the
    /// effect of a press, take LastSeq before the press and pass it here.
    /// </summary>
    private Task<JsonElement> Received(TestApp app, string evt, long after = 0) => TeenPattiSteps.Received(_svc, app, evt, after);

    private Task<long> LastSeq() => TeenPattiSteps.LastSeq(_svc);

    private Task Emit(string evt, object payload) => _svc.SocketEmit(Ns, evt, payload, Me);

    /// <summary>
    /// Waiting for the table id proves the client has handled the answer; later steps rely on the
    /// seat being taken.
    /// </summary>
    private async Task Seated(TestApp app)
    {
        await Emit("get-table", new { code = 200, message = "ok", table_data = new[] { new { table_id = "7" } } });
        await app.Until(() => Table.TableID == "7", "the table id");
    }

    /// <summary>Sets the status reply and signals a change; runs frames until the table drew it.</summary>
    private async Task Status(TestApp app, object reply, string trigger = "call_status")
    {
        // The reply must be in place before the trigger, since the trigger makes the client ask
        // for the status at once.
        await _svc.BehaveReply("/api/game/status", 200, JsonSerializer.Serialize(reply));
        // Taken before the trigger, so the wait ends on a newly read reply even when its content
        // equals the last one. A reply the table refuses leaves this object in place, so such
        // replies can't be sent through this method.
        var before = Table.TPresponseData;
        await Emit("trigger", trigger);
        await app.Until(() => !ReferenceEquals(Table.TPresponseData, before), "the redraw");
    }

    /// <summary>The reply 409 to "start-game", then the status it asks for.</summary>
    private async Task Started(TestApp app, object reply)
    {
        // As in Status, the reply is set before the event that leads the client to fetch it.
        await _svc.BehaveReply("/api/game/status", 200, JsonSerializer.Serialize(reply));
        await Emit("start-game", new { code = 409, game_id = 11, message = "" });
        // Waits for any reply at all, so this suits the first status of a table; once one has been
        // read the wait would end at once. Use Status for later ones.
        await app.Until(() => Table.TPresponseData != null, "the first redraw");
    }

    /// <summary>
    /// The id "0" stands for an empty seat in these replies.
    /// </summary>
    private static object Seat(string id, string name, string wallet = "500", string type = "0") =>
        new { user_id = id, name, wallet, profile_pic = "", user_type = type };

    /// <summary>
    /// Flags are the strings "0" and "1", as the client reads them. Card codes stay empty until a
    /// show, when the reply carries the hands of the players who are shown.
    /// </summary>
    private static object Player(string id, string name, string seen = "0", string packed = "0", string c1 = "", string c2 = "", string c3 = "") =>
        new { user_id = id, name, seen, packed, card1 = c1, card2 = c2, card3 = c3, profile_pic = "" };

    /// <summary>
    /// Status 1 is a game in play and 2 a finished one. The own seat is second in table_users on
    /// purpose, so that drawing it first is a visible change. The own wallet differs between
    /// table_users (1000) and all_users (990), which tells the tests which list the label is drawn
    /// from. The default log is a blind single bet of 10 by Ravi; pass another log where a new move
    /// must be seen.
    /// </summary>
    private object Game(int status, string chaal, object[] players, object[]? log = null, object[]? cards = null, string winner = "",
        string amount = "10", string pot = "50", object[]? slide = null, string chaalLimit = "") => new
    {
        code = 200,
        active_game_id = "11",
        game_status = status,
        table_detail = new { boot_value = "10", pot_limit = "5000", maximum_blind = "4", chaal_limit = chaalLimit },
        table_users = new[] { Seat("91", "Asha"), Seat(Me, "Me", "1000"), Seat("0", ""), Seat("92", "Ravi", type: "1"), Seat("0", "") },
        all_users = new[] { Seat("91", "Asha", "480"), Seat(Me, "Me", "990"), Seat("92", "Ravi", "470") },
        game_users = players,
        game_log = log ?? new object[] { new { user_id = "92", plus = "0", seen = "0", amount = "10" } },
        table_amount = amount,
        game_amount = pot,
        chaal,
        cards = cards ?? Array.Empty<object>(),
        slide_show = slide ?? Array.Empty<object>(),
        winner_user_id = winner,
    };

    /// <summary>
    /// Asha sits just before the own player in this order, so she is the one a side show would ask
    /// unless she has packed.
    /// </summary>
    private object[] Three(string mySeen = "0", string otherPacked = "0") =>
        new[] { Player("91", "Asha", packed: otherPacked), Player(Me, "Me", mySeen), Player("92", "Ravi") };

    /// <summary>
    /// The stake is 640 and so is the chaal limit. For a seen player twice the stake would be 1280,
    /// which is cut to the limit, so both buttons read 640.
    /// </summary>
    [Fact]
    public async Task At_the_chaal_limit_the_double_chaal_button_shows_what_the_bet_takes()
    {
        await using var app = await AtTable();
        await Seated(app);
        await Started(app, Game(1, Me, Three(mySeen: "1"), amount: "640", chaalLimit: "640"));
        Assert.Equal(("640", "640"), (TeenPattiTable.TextAt(Table.chaalbtn, 0)!.text, TeenPattiTable.TextAt(Table.chaal2x, 0)!.text));
    }

    /// <summary>
    /// Follows one player through a blind turn, seeing the cards, a seen turn, and a hand with a
    /// code that does not read. The steps build on each other: the last checks compare with faces
    /// and a role left by the earlier hand.
    /// </summary>
    [Fact]
    public async Task A_seated_player_is_dealt_in_sees_the_own_hand_labelled_and_bets_from_the_buttons()
    {
        await using var app = await AtTable();
        await Seated(app);
        Assert.Equal("Table ID: 7", Table.tableID!.text);
        await Received(app, "start-game"); // 7 s after the seat
        await Started(app, Game(1, Me, Three()));
        // Own entry second in the reply, drawn first; the empty seats show as empty.
        Assert.Equal(new[] { Me, "91", "0", "92", "0" }, Table.placementdata.Select(u => u.user_id));
        Assert.Equal("Asha", TeenPattiTable.TextAt(Table.profiles[1], 0, 0, 1)!.text);
        Assert.True(TeenPattiTable.At(Table.profiles[2], 4)!.activeSelf);
        Assert.Equal("#11     Teen Patti    10", Table.info!.text);
        // The 990 comes from all_users; the seat record in table_users says 1000.
        Assert.Equal("990", TeenPattiTable.TextAt(Table.Wallet_paenl, 0)!.text);
        Assert.Equal("1", Table.user_type);
        Assert.True(Table.blindbtn!.activeSelf);
        Assert.False(Table.chaalbtn!.activeSelf);
        // The stake is 10 and no chaal limit is sent, so the double is a plain 20.
        Assert.Equal(("10", "20"), (TeenPattiTable.TextAt(Table.blindbtn, 0)!.text, TeenPattiTable.TextAt(Table.blind2x, 0)!.text));
        Assert.True(Table.slideshow!.activeSelf); // three in the game, none packed
        Assert.False(Table.slideshow.GetComponent<Button>()!.interactable); // but a blind player asks for no side show

        // A turn is marked with a delay, so the tests step 1.2 s after a redraw before they look
        // for it.
        app.StepSeconds(1.2);
        var own = Table.profiles[0].GetComponent<ChaalSlider>()!;
        Assert.True(own.ischaal);
        Assert.True(Table.canvas!.activeSelf);
        await Emit("timer", "12");
        await app.Until(() => own.timertext!.gameObject.activeInHierarchy && own.timertext.text == "12", "the seconds");
        app.StepSeconds(1);
        // 12 seconds left falls in the yellow range, 6 to 15.
        Assert.Equal(ChaalSlider.Hurry.WithAlpha(0.5f), own.sliderimage!.color);
        app.Screenshot(Path.Combine(Shots, "teenpatti-own-turn-blind.png"));
        app.StepSeconds(1); // the bar eases onto its mark and stops there, so the table rests till the next second
        Assert.Equal(own.targetValue, own.slider!.value);

        var seq = await LastSeq();
        app.Click("blind2x");
        var chaal = await Received(app, "chaal", seq);
        Assert.Equal(("1", "1"), (chaal.GetProperty("plus").GetString(), chaal.GetProperty("bot").GetString()));
        // The turn ends on the client as soon as the bet is sent; no status reply has been given
        // since the press.
        Assert.False(own.ischaal);

        seq = await LastSeq();
        app.Click("SeeBtn");
        await Received(app, "see-card", seq);
        // Set before "see-card" is answered, because that answer makes the table fetch the status.
        // The first code is written "RP_A" to show that case and underscore don't matter: it is
        // drawn as the face "rpa". Ace, king and queen with the same prefix give the pure
        // sequence.
        await _svc.BehaveReply("/api/game/status", 200, JsonSerializer.Serialize(Game(1, Me, Three(mySeen: "1"), amount: "20",
            cards: new object[] { new { card1 = "RP_A", card2 = "rpk", card3 = "rpq" } })));
        await Emit("see-card", new { code = 200 });
        await app.Until(() => Table.typetext!.transform.parent!.gameObject.activeSelf, "the hand label");
        Assert.Equal("PURE SEQUENCE", Table.typetext!.text);
        Assert.True(Table.chaalbtn!.activeSelf);
        Assert.False(Table.blindbtn!.activeSelf);
        Assert.False(Table.seebtn!.activeSelf);
        // The stake is now 20, so the seen double is 40.
        Assert.Equal("40", TeenPattiTable.TextAt(Table.chaal2x, 0)!.text);
        app.StepSeconds(1.5);
        Assert.Same(TeenPattiArt.Face("rpk"), TeenPattiTable.ImageAt(Table.profiles[0], 1, 1, 0)!.sprite);
        app.Screenshot(Path.Combine(Shots, "teenpatti-own-turn-seen.png"));

        seq = await LastSeq();
        app.Click("chaalbtn");
        chaal = await Received(app, "chaal", seq);
        Assert.Equal("0", chaal.GetProperty("plus").GetString());

        // A card that does not read drops the label; the faces that read are still turned.
        await Status(app, Game(1, "91", Three(mySeen: "1"), cards: new object[] { new { card1 = "rp1", card2 = "bl5", card3 = "rs9" } }));
        app.StepSeconds(1);
        Assert.False(Table.typetext!.transform.parent!.gameObject.activeSelf);
        Assert.Equal(2, Table.role); // kept from the last hand that read
        Assert.Same(TeenPattiArt.Face("bl5"), TeenPattiTable.ImageAt(Table.profiles[0], 1, 1, 0)!.sprite);
        // The first code, "rp1", does not read, so this card keeps the ace from the hand before
        // while the second card changes to "bl5".
        Assert.Same(TeenPattiArt.Face("rpa"), TeenPattiTable.ImageAt(Table.profiles[0], 1, 0, 0)!.sprite);
    }

    /// <summary>
    /// Times the whole end of a game on the app's clock, counted from the game-end replies: the
    /// show panel by 0.6 s, the winner's half up by 2.8 s, the panel gone by 5 s, the winner marker
    /// by 6.1 s and gone by 10.6 s, then the countdown. A change to any of these delays in the
    /// client moves the checks below.
    /// </summary>
    [Fact]
    public async Task A_show_reveals_both_hands_pays_the_winner_counts_down_and_starts_the_next_game_once()
    {
        await using var app = await AtTable();
        await Seated(app);
        await Received(app, "start-game");
        // Asha has packed, which leaves two players in the game: the condition for the show button
        // instead of the side show.
        var players = new[] { Player("91", "Asha", packed: "1"), Player(Me, "Me", "1"), Player("92", "Ravi", "1") };
        // The first reply of a game deals; coins fly from the next move on.
        await Started(app, Game(1, "92", players, log: new object[] { new { user_id = "91", plus = "0", seen = "0", amount = "10" } }));
        await Status(app, Game(1, Me, players, log: new object[] { new { user_id = "92", plus = "1", seen = "1", amount = "40" } }));
        Assert.True(Table.show!.activeSelf); // two left in the game
        Assert.False(Table.slideshow!.activeSelf);
        // A single coin, because the dealing reply's own log entry sent none.
        Assert.Equal("40", Assert.Single(Table.coinslist).GetComponent<CoinAmount>()!.coinamount!.text);
        var ravi = Table.profiles[3];
        Assert.True(TeenPattiTable.At(ravi, 0, 8)!.activeSelf); // the move label shows for 2 s
        // Ravi's move has plus "1" and seen "1", which picks the last of the four labels.
        Assert.Equal("CHAAL 2X", TeenPattiTable.TextAt(ravi, 0, 8, 0)!.text);
        app.StepSeconds(2.1);
        Assert.False(TeenPattiTable.At(ravi, 0, 8)!.activeSelf);
        Assert.True(TeenPattiTable.At(Table.profiles[1], 0, 5)!.activeSelf); // Asha packed

        var seq = await LastSeq();
        app.Click("ShowBtn");
        await Received(app, "show-game", seq);
        var shown = new[]
        {
            Player("91", "Asha", packed: "1"), Player(Me, "Me", "1", c1: "bpa", c2: "bpk", c3: "bpq"), Player("92", "Ravi", "1", c1: "rs2", c2: "bl7", c3: "rp9"),
        };
        // The hands are in the player records here, not in the cards list, and both the own and
        // Ravi's are filled; Asha's stay empty as she packed.
        var over = Game(2, "", shown, winner: Me, log: new object[] { new { user_id = Me, plus = "0", seen = "1", amount = "20" } });
        await Status(app, over);
        await Status(app, over); // a repeated game end only redraws
        app.StepSeconds(0.6);
        Assert.True(Table.gameover);
        Assert.False(Table.canvas!.activeSelf);
        Assert.True(Table.showpanel!.activeSelf);
        Assert.Equal("Ravi", Table.opponentplayername!.text);
        Assert.Same(TeenPattiArt.Face("bpk"), Table.mycard2!.sprite);
        app.Screenshot(Path.Combine(Shots, "teenpatti-show.png"));
        app.StepSeconds(2.2);
        Assert.Equal(100, Table.mine!.anchoredPosition.Y, 1); // the winner's half rises
        app.StepSeconds(2.2);
        Assert.False(Table.showpanel.activeSelf);
        app.StepSeconds(1.1);
        Assert.True(TeenPattiTable.At(Table.profiles[0], 2)!.activeSelf); // winner marker
        Assert.Same(TeenPattiArt.Face("bl7"), TeenPattiTable.ImageAt(ravi, 1, 1, 0)!.sprite);
        Assert.Empty(Table.coinslist);
        app.Screenshot(Path.Combine(Shots, "teenpatti-winner.png"));

        app.StepSeconds(4.5);
        Assert.False(TeenPattiTable.At(Table.profiles[0], 2)!.activeSelf);
        await app.Until(() => Table.waittext!.activeSelf, "the countdown");
        app.StepSeconds(1.2);
        app.Screenshot(Path.Combine(Shots, "teenpatti-countdown.png"));
        // Taken while the countdown runs, so the "start-game" that began the first game is not
        // counted below.
        seq = await LastSeq();
        await Received(app, "start-game", seq);
        app.StepSeconds(3);
        // Two game-end replies were drawn, and a restart per reply would show up here as a second
        // "start-game" within the 3 s.
        Assert.Single(await _svc.SocketsReceived(Ns, "start-game", Me, seq));
        Assert.False(Table.gameover);
        Assert.Equal("0", Table.user_type);
        await Emit("start-game", new { code = 409, game_id = 12, message = "" });
        await app.Until(() => !Table.waittext!.activeSelf, "the countdown hidden by the reply");
    }

    /// <summary>
    /// With no winner named, the table holds the coins for about five seconds in case a later reply
    /// names one, then clears up and asks for the next game. Checks at 4.5 s and 6 s stand on
    /// either side of that limit.
    /// </summary>
    [Fact]
    public async Task A_game_end_without_a_winner_restarts_after_five_seconds_without_the_winner_display()
    {
        await using var app = await AtTable();
        await Seated(app);
        await Received(app, "start-game");
        await Status(app, Game(1, "91", Three()));
        await Status(app, Game(1, Me, Three(), log: new object[] { new { user_id = "91", plus = "0", seen = "0", amount = "10" } }));
        Assert.Single(Table.coinslist);
        var seq = await LastSeq();
        // This reply carries the default log, a move by Ravi that differs from Asha's before it,
        // so a second coin flies.
        await Status(app, Game(2, "", Three(), winner: ""));
        app.StepSeconds(4.5);
        Assert.Equal(2, Table.coinslist.Count); // still waiting for a reply that names the winner
        app.StepSeconds(1.5);
        Assert.False(Table.showpanel!.activeSelf);
        Assert.All(Table.profiles, s => Assert.False(TeenPattiTable.At(s, 2)!.activeSelf));
        Assert.Empty(Table.coinslist);
        await Received(app, "start-game", seq);
    }

    /// <summary>
    /// Covers both directions: requests made to the player, answered yes ("1") and no ("0"), and a
    /// request the player makes.
    /// </summary>
    [Fact]
    public async Task A_side_show_asked_of_the_player_is_answered_with_its_request_id_and_one_asked_goes_to_the_nearest_player_still_in()
    {
        await using var app = await AtTable();
        await Seated(app);
        var players = new[] { Player("91", "Asha", "1"), Player("92", "Ravi", "1", packed: "1"), Player(Me, "Me", "1"), Player("93", "Kiran", "1") };
        // Two requests are open, but the second is addressed to player 93. The answer must carry
        // id "55", the one whose prev_id is the own player.
        var asks = new object[] { new { id = "55", user_id = "91", prev_id = Me }, new { id = "54", user_id = "92", prev_id = "93" } };
        await Status(app, Game(1, "91", players, slide: asks));
        Assert.True(Table.slideshowcanvas!.activeSelf);
        var seq = await LastSeq();
        app.Click("SideShowYes");
        var answer = await Received(app, "do-slide-show", seq);
        Assert.Equal(("55", "1"), (answer.GetProperty("slide_id").GetString(), answer.GetProperty("type").GetString()));
        Assert.False(Table.slideshowcanvas.activeSelf);
        await Status(app, Game(1, "91", players, slide: asks));
        Assert.False(Table.slideshowcanvas.activeSelf); // not again until the server says "slide-show"

        // Once a request is answered the panel stays shut on redraws, even with the same request
        // still listed. This event lets it open again, so it has to come before the next status.
        await Emit("slide-show", new { code = 200 });
        var next = new object[] { new { id = "56", user_id = "93", prev_id = Me } };
        await Status(app, Game(1, Me, players, slide: next));
        Assert.True(Table.slideshowcanvas.activeSelf);
        seq = await LastSeq();
        app.Click("SideShowNo");
        answer = await Received(app, "do-slide-show", seq);
        Assert.Equal(("56", "0"), (answer.GetProperty("slide_id").GetString(), answer.GetProperty("type").GetString()));

        seq = await LastSeq();
        // Called directly rather than clicked, so the choice of target is tested apart from the
        // button's state and the turn's delay.
        TestApp.OnMain(Table.GameSideShow);
        var ask = await Received(app, "slide-show", seq);
        Assert.Equal("91", ask.GetProperty("prev_user_id").GetString()); // Ravi before the player has packed
    }

    /// <summary>
    /// The second status arrives before the first turn's delayed mark is due. If the older mark
    /// still went through, seat 0 would be marked too and the own-turn canvas would show.
    /// </summary>
    [Fact]
    public async Task A_turn_overtaken_within_its_second_marks_only_the_newer_turn()
    {
        await using var app = await AtTable();
        await Seated(app);
        await Status(app, Game(1, Me, Three()));
        await Status(app, Game(1, "91", Three(), log: new object[] { new { user_id = Me, plus = "0", seen = "0", amount = "10" } }));
        app.StepSeconds(1.2);
        Assert.Equal(new[] { false, true, false, false, false }, Table.profiles.Select(p => p.GetComponent<ChaalSlider>()!.ischaal));
        Assert.False(Table.canvas!.activeSelf);
    }

    [Fact]
    public async Task Replies_that_are_no_record_change_nothing_and_the_table_keeps_working()
    {
        await using var app = await AtTable();
        await Emit("get-table", "<html>oops</html>");
        await Emit("timer", "soon");
        // Socket events are handled in order, so once the timer label shows, the bad "get-table"
        // before it has been dealt with. The label shows the raw text, while the parsed timer
        // stays 0.
        await app.Until(() => Table.sockettimertext!.text == "socket timer: soon", "the timer label");
        Assert.Null(Table.TableID);
        Assert.Equal(0, Table.chaaltimer);

        await Seated(app);
        await Status(app, Game(1, Me, Three()));
        var drawn = Table.TPresponseData;
        await _svc.BehaveReply("/api/game/status", 200, "<html>busy</html>");
        await Emit("trigger", "call_status");
        // Valid JSON this time, but with a number where a list belongs, so it fails at a different
        // point than the HTML page.
        await _svc.BehaveReply("/api/game/status", 200, "{\"table_users\": 7}");
        await Emit("trigger", "call_status");
        // Refused replies leave TPresponseData untouched, so the wait goes by the log lines that
        // name the record type.
        await app.Until(() => app.Log.Count(l => l.text.Contains(nameof(TPGameResponseData))) >= 2, "both replies read and refused");
        Assert.Same(drawn, Table.TPresponseData);
        Assert.Equal("Asha", TeenPattiTable.TextAt(Table.profiles[1], 0, 0, 1)!.text);

        await Emit("start-game", "not a record");
        // Status still returns here: the reply itself reads and replaces TPresponseData, and the
        // drawing stops later, after the seats.
        await Status(app, Game(1, "91", Three(), amount: "a lot")); // a stake that does not read stops the redraw at the buttons
        Assert.Equal("Asha", TeenPattiTable.TextAt(Table.profiles[1], 0, 0, 1)!.text);
        await Status(app, Game(1, "91", Three()));
        Assert.Equal("10", TeenPattiTable.TextAt(Table.blindbtn, 0)!.text);
    }

    /// <summary>
    /// Code 406 to "get-table" means no seat. The client shows the message and sends "leave-table"
    /// by itself, and the scene changes on the answer to that.
    /// </summary>
    [Fact]
    public async Task A_refused_seat_shows_the_message_and_leaves_home()
    {
        await using var app = await AtTable();
        await Emit("get-table", new { code = 406, message = "Not enough coins", table_data = Array.Empty<object>() });
        await app.Until(() => app.ToastText == "Not enough coins", "the refusal");
        var leave = await Received(app, "leave-table");
        // No seat was given, so there is no table to name: the fields other than the user and
        // token are null.
        Assert.Equal(new[] { "user_id", "token" }, leave.EnumerateObject().Where(p => p.Value.ValueKind != JsonValueKind.Null).Select(p => p.Name));
        await Emit("leave-table", new { code = 200, message = "ok" });
        await app.Until(() => app.SceneName == "HomePage", "home");
        Assert.Null(Table);
    }

    /// <summary>
    /// Tests the path without a reply; the refused-seat test covers the one with a reply. The
    /// stored table id is cleared by the time the request arrives, without waiting for an answer.
    /// </summary>
    [Fact]
    public async Task Leaving_goes_home_on_the_reply_or_after_five_seconds_without_one()
    {
        await using var app = await AtTable();
        await Seated(app);
        DeviceStore.SetString("table_id", "7");
        app.Click("BackBtn");
        await Received(app, "leave-table");
        Assert.Equal("", DeviceStore.GetString("table_id", ""));
        app.StepSeconds(4.5);
        Assert.Equal(TeenPattiScene.Name, app.SceneName);
        app.StepSeconds(1);
        await app.Until(() => app.SceneName == "HomePage", "home without a reply");
    }

    [Fact]
    public async Task A_dropped_connection_shows_the_reconnect_panel_until_the_table_is_joined_again()
    {
        await using var app = await AtTable();
        await Seated(app);
        var seq = await LastSeq();
        // The service cuts the connection when "see-card" comes in, so the next line causes the
        // drop.
        await _svc.SocketBehave(Ns, "see-card", "drop", 1);
        TestApp.OnMain(Table.SeeGame);
        await app.Until(() => Table.Reconn_Canvas!.activeSelf, "the reconnect panel");
        app.Screenshot(Path.Combine(Shots, "teenpatti-reconnect.png"));
        // The client joins again by sending a new "get-table". The test does not answer it, so the
        // panel hides without the table's reply.
        await Received(app, "get-table", seq);
        await app.Until(() => !Table.Reconn_Canvas!.activeSelf, "the panel hidden again");
    }

    /// <summary>
    /// Tries the four mixes of seen and blind for the player and Asha, who sits just before. Ravi
    /// stays blind throughout, which must not matter, as he is not the one asked.
    /// </summary>
    [Fact]
    public async Task The_side_show_button_takes_a_press_only_when_the_player_and_the_one_it_asks_have_seen()
    {
        await using var app = await AtTable();
        await Seated(app);
        foreach (var (mine, asha, offered) in new[] { ("0", "0", false), ("1", "0", false), ("0", "1", false), ("1", "1", true) })
        {
            await Status(app, Game(1, Me, new[] { Player("91", "Asha", asha), Player(Me, "Me", mine), Player("92", "Ravi") }));
            app.StepSeconds(1.2); // the own turn
            Assert.True(Table.slideshow!.activeSelf);
            Assert.Equal(offered, Table.slideshow.GetComponent<Button>()!.interactable);
            Assert.False(Table.show!.activeSelf);
        }
        var seq = await LastSeq();
        await Status(app, Game(1, Me, Three()));
        app.StepSeconds(1.2);
        app.Click("SideShowBtn"); // greyed: nothing is sent
        // This press serves as a fence: events arrive in order, so once "see-card" is at the
        // service, a "slide-show" from the press before it would be there too. That lets the empty
        // check below hold without a timed wait.
        app.Click("SeeBtn");
        await Received(app, "see-card", seq);
        Assert.Empty(await _svc.SocketsReceived(Ns, "slide-show", Me, seq));
    }

    /// <summary>
    /// The bar stays visible on another player's turn, so the test checks whether a press sends
    /// anything, not whether the buttons show. The "see-card" press again marks the point by which
    /// any stray bet would have arrived.
    /// </summary>
    [Fact]
    public async Task The_bets_take_a_press_only_on_the_own_turn_and_pack_and_see_at_any_time()
    {
        await using var app = await AtTable();
        await Seated(app);
        await Status(app, Game(1, "91", Three()));
        app.StepSeconds(1.2);
        Assert.True(Table.betbar!.activeSelf);
        var seq = await LastSeq();
        app.Click("blindbtn");
        app.Click("blind2x");
        app.Click("SeeBtn");
        await Received(app, "see-card", seq);
        Assert.Empty(await _svc.SocketsReceived(Ns, "chaal", Me, seq));

        await Status(app, Game(1, Me, Three(), log: new object[] { new { user_id = "91", plus = "0", seen = "0", amount = "10" } }));
        app.StepSeconds(1.2);
        seq = await LastSeq();
        app.Click("blindbtn");
        Assert.Equal("0", (await Received(app, "chaal", seq)).GetProperty("plus").GetString());
        Assert.False(Table.blind2x!.GetComponent<Button>()!.interactable); // the move is made: off again until the next turn
        // Pressed after the bet was sent and the bets went off, which shows that packing does not
        // depend on the turn.
        app.Click("PackBtn");
        await Received(app, "pack-game", seq);
    }

    [Fact]
    public async Task A_refused_move_tells_the_player_why()
    {
        await using var app = await AtTable();
        await Seated(app);
        await Status(app, Game(1, "91", Three()));
        foreach (var evt in new[] { "chaal", "pack-game", "see-card", "slide-show", "do-slide-show" })
        {
            // Each message names its event, so a toast left from the previous round cannot end the
            // wait.
            var why = "No " + evt + " now";
            await Emit(evt, new { code = 406, message = why });
            await app.Until(() => app.ToastText == why, "the refusal of " + evt);
        }
    }

    [Fact]
    public async Task A_status_reply_overtaken_by_a_newer_one_is_not_drawn()
    {
        await using var app = await AtTable();
        await Seated(app);
        await Status(app, Game(1, "91", Three()));
        // Counted first, so the loop below can tell when the slow request has reached the service.
        // Only then may the next reply be set, or the slow request would be given that one
        // instead.
        int asked = await StatusPosts();
        // Held back for 700 ms and naming Asha's turn, while the newer reply names the own player,
        // so chaal tells which of the two was drawn.
        await _svc.BehaveLateReply("/api/game/status", JsonSerializer.Serialize(Game(1, "91", Three())), 700);
        await Emit("trigger", "call_status");
        while (await StatusPosts() == asked) app.Step(); // the slow post is at the service
        await Status(app, Game(1, Me, Three(), log: new object[] { new { user_id = "91", plus = "0", seen = "0", amount = "10" } }));
        Assert.Equal(Me, Table.TPresponseData!.chaal);
        // Ends on either outcome, the old reply drawn or the log saying it was overtaken; the
        // assertion after it decides which one is right.
        await app.Until(() => Table.TPresponseData!.chaal != Me || app.Log.Any(l => l.text.Contains("overtaken")), "the slow reply");
        Assert.Equal(Me, Table.TPresponseData!.chaal);
        app.StepSeconds(1.2);
        Assert.True(Table.profiles[0].GetComponent<ChaalSlider>()!.ischaal);
        Assert.True(Table.canvas!.activeSelf);
    }

    [Fact]
    public async Task Server_text_with_formatting_tags_shows_as_plain_text_and_stays_out_of_the_log()
    {
        await using var app = await AtTable();
        // Long enough to flood a log if copied. The check below looks for just four of the
        // letters, so a shortened quote would be caught as well.
        var junk = "<color=red><b>" + new string('W', 10000) + "</b></color>";
        await Emit("get-table", new { code = 200, message = "ok", table_data = new[] { new { table_id = "<color=red>7</color>" } } });
        await app.Until(() => Table.TableID != null, "the table id");
        await Emit("timer", "<size=200>12</size>");
        await app.Until(() => Table.sockettimertext!.text == "socket timer: <size=200>12</size>", "the timer label");
        Assert.Equal("Table ID: <color=red>7</color>", Table.tableID!.text);
        Assert.False(Table.tableID.supportRichText);
        Assert.False(Table.sockettimertext!.supportRichText);

        // A card code that does not read drops the label; its text is not copied into the log.
        await Status(app, Game(1, "91", Three(mySeen: "1"), cards: new object[] { new { card1 = "rp" + junk, card2 = "bl5", card3 = "rs9" } }));
        await app.Until(() => app.Log.Any(l => l.text.Contains("no hand label")), "the dropped label");
        Assert.DoesNotContain(app.Log, l => l.text.Contains("WWWW"));
        Assert.False(Table.typetext!.transform.parent!.gameObject.activeSelf);
    }

    /// <summary>
    /// Counts what the service has received, answered or not, which is what lets a test see a
    /// request whose reply is still held back.
    /// </summary>
    private async Task<int> StatusPosts() =>
        (await _svc.Requests()).EnumerateArray().Count(r => r.GetProperty("path").GetString()!.Equals("/api/game/status", StringComparison.OrdinalIgnoreCase));
}
