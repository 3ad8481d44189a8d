/*
 * Plays tournaments through the client against the local service, whose clock the tests speed up,
 * slow down or nearly stop. The usual path is to create a tournament, queue prepared deals, then
 * go through Registered, TakeSeat and, once the service is told to start the round, Dealt. Draw
 * and FinishWith then play the turns. Deals have to be queued before the round starts, or the
 * hands are not the expected ones. Checks read both the table on the client and what the service
 * received or recorded.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client;
using Engine;
using TestSupport;
using static Client.Tests.DealTest;

namespace Client.Tests;

/// <summary>Whole tournaments against the local service: registering, taking a seat, the deals of a round, the next round or out, the final.</summary>
[Trait("Area", "Tournament")]
public class TournamentTableTests : ServiceTest
{
    public TournamentTableTests(LocalServiceFixture fixture) : base(fixture) { }

    /// <summary>
    /// The service's clock factor for the waits between moves. Tests lower it to 4 when several
    /// moves must fit in one turn, and to 0.01 to hold the countdown still.
    /// </summary>
    private const double ClockScale = 40;
    private static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public override async Task InitializeAsync()
    {
        // The base set-up comes first, then the clock and the computer players are set again for
        // each test, so a scale changed by one test does not last into the next.
        await base.InitializeAsync();
        await _svc.SetClockScale(ClockScale);
        await _svc.TournamentBots("pass");
    }

    /// <summary>
    /// Looked up at each use, because each seat taken loads the table scene again and a kept
    /// reference would point at the old table. Inactive objects count too.
    /// </summary>
    private static TRummy_connection Table => EngineObject.FindObjectOfType<TRummy_connection>(includeInactive: true)!;
    private static GameManager_Tournament Hand => Table.Hand!;
    private static string Me => Configuration.GetId();
    /// <summary>
    /// The service's latest status must name the player and the hand's own two flags must be up,
    /// since the status alone does not show that the hand can move. The count check covers the time
    /// before the first status.
    /// </summary>
    private static bool MyTurn => Table.gameDataList.Count > 0 && Table.gameDataList[0].chaal == Me && Hand.ischaal && Hand.getcard;
    private static List<TurnamentList> Rows => TournamnetHandler.instance!.m_LocalList;

    /// <summary>
    /// Holds what this player has sent since the start of the test, so callers compare counts or
    /// take the last one.
    /// </summary>
    private Task<IReadOnlyList<SocketEventReceived>> Received(string evt) =>
        _svc.SocketsReceived(LocalService.TournamentNamespace, evt, _svc.SeededUser.Id);

    /// <summary>
    /// The player has seat 0 and moves first. The deck lists the cards to be drawn in order: with
    /// "BP9" the player's first draw is known, and the tests name that card as bp9.
    /// </summary>
    private static object Prepared(string[] mine, string[] theirs, params string[] deck) =>
        new { seats = new[] { mine, theirs }, joker = "RPK", open = "RS2", deck, first = 0 };

    // A second hand with nothing made, none of its cards in the first (the computer never declares with it).
    private static readonly string[] OtherLooseHand = ["RP2", "RP6", "RP10", "BL3", "BL8", "BL9", "RS4", "RS7", "RSQ", "BP2", "BP3", "BP7", "BPQ"];

    /// <summary>Four players, two rounds of two-seat tables, two deals a table unless said.</summary>
    private Task<int> Tournament(int deals = 2) =>
        _svc.CreateTournament(new { name = "Night Cup", fee = 10, prize = 100, max_player = 4, seats = 2, rounds = 2, deals, start_in = 400, round_gap = 60 });

    private Task<TestApp> Registered(int id) => Registered(_svc, id);

    /// <summary>From the home screen: the lobby, the join, the refresh 300 s before the start that offers the seat, the seat.</summary>
    internal static async Task<TestApp> Registered(LocalService svc, int id)
    {
        var app = await TournamentLobbyTests.InLobby(svc);
        await app.Until(() => Rows.Count == 1, "the tournament's row");
        app.Click("JoinButton");
        await app.Until(() => Rows.Count == 1 && Rows[0].m_ButtonText?.text == "Joined", "the join");
        // Moves the service's start close to the 300 s mark. The row is kept so that the rebuilt
        // one, which offers the seat, can be told from it.
        await svc.TournamentStartsIn(id, 305);
        var row = Rows[0];
        await app.Until(() => Rows.Count == 1 && Rows[0] != row && Rows[0].m_ButtonText?.text == "Take Seat", "the seat offered");
        return app;
    }

    internal static async Task TakeSeat(TestApp app)
    {
        // The same button joins or takes the seat depending on its caption, so the caption is
        // awaited before the click.
        await app.Until(() => Rows.Count == 1 && Rows[0].m_ButtonText?.text == "Take Seat", "the seat offered");
        app.Click("JoinButton");
        // The scene alone is not enough: callers read the table's data at once, so a first reply
        // with table data must be in.
        await app.Until(() => app.SceneName == TournamentRummyScene.Name && Table.socketResponse.table_data.Count > 0, "the tournament table");
    }

    /// <summary>
    /// Thirteen cards on the table and a hand that accepts play; the count alone could be reached
    /// before the cards can be moved.
    /// </summary>
    private static async Task Dealt(TestApp app) =>
        await app.Until(() => Table.rummymanager!.activeSelf && Hand.canplay && Hand.spawnedCards.Count == 13, "the dealt hand");

    private static async Task Draw(TestApp app)
    {
        // The computer may be playing first, so this waits for the player's turn as well as for
        // the deck.
        await app.Until(() => MyTurn && DeckOpen, "the player's turn");
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14, "the drawn card");
        // Lets a little time pass after the fourteenth card appears, so the next drag does not
        // start on that same frame.
        app.StepSeconds(0.6);
    }

    private static async Task FinishWith(TestApp app, string code)
    {
        // Dropping a card on the desk only opens the dialog; the yes button is what finishes. The
        // method does not wait for the outcome, because one caller expects a result and another a
        // refusal.
        app.DragOnto(PointCards.Card(Hand, code), Obj("FinishDesk"));
        await app.Until(() => Hand.declaredialogue!.activeSelf, "the finish dialog");
        app.Click("FinishYes");
    }

    /// <summary>The groups of an emitted move as the service got them: each group's kind and its cards.</summary>
    private static List<(string Kind, int Cards)> Groups(JsonElement payload)
    {
        // The payload carries the groups as JSON text inside a property, so they are parsed a
        // second time. The list is built in full before the document is disposed, as its elements
        // cannot be read after that.
        using var doc = JsonDocument.Parse(payload.GetProperty("json").GetString()!);
        return doc.RootElement.EnumerateArray().Select(g => (g.GetProperty("card_group").GetString()!, g.GetProperty("cards").GetArrayLength())).ToList();
    }

    /// <summary>
    /// Reads the service's own record of the player, so that "in" or "out" is checked there and not
    /// only by the message on the client. Single fails if the tournament or the player is missing.
    /// </summary>
    private async Task<JsonElement> Entrant(int id) =>
        (await _svc.Tournaments()).EnumerateArray().Single(t => t.GetProperty("id").GetInt32() == id)
            .GetProperty("entrants").EnumerateArray().Single(e => e.GetProperty("id").GetString() == _svc.SeededUser.Id);

    [Fact]
    public async Task A_whole_tournament_the_player_wins_both_deals_of_a_table_goes_on_to_the_final_and_takes_the_prize()
    {
        // Four players at two-seat tables make two tables in round 1, and their winners meet in
        // round 2, the final.
        int id = await Tournament();
        // Two deals for the player's table in round 1 and two for the final, with the same cards
        // each time, so each can be won by drawing and finishing with bp9.
        for (int i = 0; i < 4; i++) await _svc.TournamentDeal(Prepared(PureHand, LooseHand, "BP9"));
        await using var app = await Registered(id);
        await TakeSeat(app);
        Assert.Equal(id.ToString(CultureInfo.InvariantCulture), DeviceStore.GetString("m_id"));
        var getTable = (await Received("get-table"))[0].Payload;
        // The request for the table carries the id as text, the same value the lobby stored under
        // m_id.
        Assert.Equal(id.ToString(CultureInfo.InvariantCulture), getTable.GetProperty("tournament_id").GetString());

        // Seated before the round: the wait label counts the round's start down.
        await app.Until(() => Table.join!.gameObject.activeSelf && Table.join.text.StartsWith("Round will start in ", StringComparison.Ordinal), "the round's countdown");
        // Holds while a minute or more is left; under that the label has no minutes part.
        Assert.Matches(@"^Round will start in \d+ min \d+ sec$", Table.join!.text);
        app.StepSeconds(0.5);
        app.Screenshot(Path.Combine(Shots, "tournament-waiting.png"));

        await _svc.TournamentStartsIn(id, 3);
        await Dealt(app);
        Assert.Equal("Deal: 1/2  ,  Round: 1/2", Table.info!.text);
        Assert.IsType<TournamentGameData>(Table.gameDataList[0]);
        Assert.False(Table.join!.gameObject.activeSelf);
        var seats = Table.profiles.Select(p => TableSeat.NameText(p)!.text).ToList();
        // The player's own seat is drawn first, with the points so far in brackets.
        Assert.Equal(_svc.SeededUser.Name + " (0)", seats[0]);

        // Deal 1: a discard the server refuses comes back; the player then finishes with the drawn card and wins it.
        await Draw(app);
        // The drawn card alone is an invalid group: its label stays, with its points, on the red panel.
        Assert.Equal(("Invalid (9)", true, false), (Hand.LabelOf(4), Hand.textcavas[4].activeSelf, Hand.textcavas[4].GetComponent<GroupLabelPanel>()!.active));
        // The prepared hand is four pure sequences, groups 0 to 3, so the drawn card stands alone
        // as group 4.
        Assert.Equal("Pure Sequence (0)", Hand.LabelOf(0));
        await app.Until(() => Table.profiles[0].GetComponent<ChaalSlider>()!.slider!.gameObject.activeSelf, "the own seat's timer");
        // The refusal is set for one discard only and must be in place before the card is dragged.
        await _svc.SocketBehave(LocalService.TournamentNamespace, "drop-card", "refuse", 1);
        app.DragOnto(PointCards.Card(Hand, "bp9"), Obj("Discard_Area"));
        // The toast shows that the refusal came, and the flag going down that the hand no longer
        // waits for an answer, so the later finish does not meet a discard still open.
        await app.Until(() => app.ToastText != null && !Hand.discardAwaitingReply, "the refusal");
        await app.Until(() => Hand.spawnedCards.All(c => c.activeSelf), "the card back in the hand");
        Assert.Equal(14, Hand.spawnedCards.Count);
        // The service got each group's kind: the four sequences "5", the drawn card alone "0".
        var refused = (await Received("drop-card")).Last().Payload;
        // Sorted, so the order of the groups in the message does not matter. 1 + 3 + 3 + 3 + 4 =
        // 14: the card being discarded is still among the groups sent.
        Assert.Equal(new[] { ("0", 1), ("5", 3), ("5", 3), ("5", 3), ("5", 4) }, Groups(refused).OrderBy(g => g.Kind).ThenBy(g => g.Cards).ToArray());
        app.StepSeconds(0.6);
        app.Screenshot(Path.Combine(Shots, "tournament-hand.png"));
        // The refused card works for the finish: without it the other thirteen are all in
        // sequences.
        await FinishWith(app, "bp9");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the first deal's result");
        Assert.Single(await Received("declare"));
        // "0" means nobody has the table yet. One deal of two is played, and the id becomes the
        // player's after the second.
        Assert.Equal("0", Table.gameDataListFinal[0].table_winner_id);
        var rows = Children(Table.resultcontent);
        var mine = rows.Single(r => RowText(r, 0) == _svc.SeededUser.Name);
        var theirs = rows.Single(r => r != mine);
        // The cells hold the name, the outcome and the points: the winner's opponent is shown as
        // dropped, with 80.
        Assert.Equal(("Winner", "Dropped", "80"), (RowText(mine, 1), RowText(theirs, 1), RowText(theirs, 2)));
        await app.Until(() => Table.countdownText!.text == "New game starts in 13!", "the countdown to the next deal");
        app.Screenshot(Path.Combine(Shots, "tournament-result.png"));
        // Ordered by text length, which puts "0" before "80" whichever seat the service lists
        // first.
        Assert.Equal(new[] { "0", "80" }, Table.gameDataList[0].points.Select(p => p.total_points).OrderBy(p => p.Length).ToArray());

        // The next deal: asked for with the tournament's id once the countdown ends.
        await app.Until(() => !Table.panel.activeSelf && Hand.spawnedCards.Count == 13 && Hand.canplay, "the second deal");
        // Exactly one request: the countdown may not ask for the next deal twice.
        var start = Assert.Single(await Received("start-game")).Payload;
        Assert.Equal(id.ToString(CultureInfo.InvariantCulture), start.GetProperty("tournament_id").GetString());
        await app.Until(() => Table.info!.text == "Deal: 2/2  ,  Round: 1/2", "the second deal's line");

        // Deal 2 won: the table is the player's; the next round's time, the message, and the lobby.
        await Draw(app);
        await FinishWith(app, "bp9");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the second deal's result");
        Assert.Equal(Me, Table.gameDataListFinal[0].table_winner_id);
        Assert.StartsWith("You won your table!", app.ToastText);
        Assert.False(string.IsNullOrEmpty(Table.roundtext!.text));
        app.Screenshot(Path.Combine(Shots, "tournament-table-won.png"));
        await app.Until(() => app.SceneName == SelectTournamentScene.Name, "back in the lobby");
        // The player is back in the lobby but still entered, which is what lets the row offer a
        // seat again for round 2.
        Assert.Equal("in", (await Entrant(id)).GetProperty("state").GetString());

        // Round 2, the final: seated again, two deals won, the prize.
        await TakeSeat(app);
        // The start is set again for this round, as a table taken early waits for it.
        await _svc.TournamentStartsIn(id, 3);
        await Dealt(app);
        Assert.Equal("Deal: 1/2  ,  Round: 2/2", Table.info!.text);
        await Draw(app);
        await FinishWith(app, "bp9");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the final's first deal");
        await app.Until(() => !Table.panel.activeSelf && Hand.spawnedCards.Count == 13 && Hand.canplay, "the final's second deal");
        await Draw(app);
        await FinishWith(app, "bp9");
        await app.Until(() => Table.panel!.activeSelf && Table.Done && Table.countdownText!.text == TRummy_connection.WonText, "the final's result");
        // After round 1 the client went back to the lobby by itself; here six more seconds must
        // pass without that, as the final's result stays until the player leaves.
        app.StepSeconds(6);
        Assert.Equal(TournamentRummyScene.Name, app.SceneName);
        var prize = (await _svc.Ledger(_svc.SeededUser.Id)).EnumerateArray().Last();
        // The last ledger entry pays the winner 60 of the tournament's prize of 100.
        Assert.Equal(("tournament_prize", "60"), (prize.GetProperty("kind").GetString(), prize.GetProperty("amount").GetString()));

        app.Click("ResultLeave");
        await app.Until(() => app.SceneName == "HomePage", "home");
        // Leaving for home does not clear the chosen tournament.
        Assert.Equal(id.ToString(CultureInfo.InvariantCulture), DeviceStore.GetString("m_id"));
    }

    /// <summary>Registered, seated, the round started and the hand dealt.</summary>
    private async Task<TestApp> AtDealtTable(int id)
    {
        // Prepared deals must be queued before this is called, because it ends with the cards
        // dealt. The caller disposes the app.
        var app = await Registered(id);
        await TakeSeat(app);
        await _svc.TournamentStartsIn(id, 3);
        await Dealt(app);
        return app;
    }

    [Fact]
    public async Task A_wrong_finish_is_refused_on_the_table_a_turn_run_out_with_14_cards_gives_the_drawn_card_up_and_a_lost_table_puts_the_player_out()
    {
        // With one deal a table, a single loss decides the table and puts the player out.
        int id = await Tournament(deals: 1);
        await _svc.TournamentDeal(Prepared(LooseHand, OtherLooseHand, "BP9"));
        await using var app = await AtDealtTable(id);
        // Several moves fit in one turn: the service's clock slows down for them.
        await _svc.SetClockScale(4);
        await Draw(app);

        // Nothing made in the hand: the finish is refused on the table and nothing is sent.
        await FinishWith(app, "bp9");
        Assert.Equal(GameManager_Tournament.WrongFinishWarning, Hand.warning!.text);
        // The finish mark must be taken back and all cards shown again before the hand is counted.
        await app.Until(() => !Hand.finished && Hand.spawnedCards.All(c => c.activeSelf), "the card back in the hand");
        // The client judges the hand itself, so a wrong finish does not reach the service even as
        // a discard.
        Assert.Empty(await Received("drop-card"));
        Assert.Equal(14, Hand.spawnedCards.Count);

        // The turn runs out on the server: the own seat's timer gives the drawn card up, so the hand keeps no dead card.
        await _svc.SetClockScale(ClockScale);
        // The turn passes on the service first and the hand follows, so the two waits come in this
        // order.
        await app.Until(() => Table.gameDataList[0].chaal != Me, "the turn to pass");
        await app.Until(() => Hand.spawnedCards.Count == 13, "the drawn card gone");
        Assert.DoesNotContain("bp9", RummyHand.Groups(Hand));
        // The drawn card left the hand without the client sending a discard for it.
        Assert.Empty(await Received("drop-card"));

        // A drop loses the only deal: the table is the computer's, the player is out and back in the lobby.
        await app.Until(() => MyTurn, "the player's next turn");
        app.Click("DropButton");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the deal's result");
        Assert.StartsWith("You are out of the tournament", app.ToastText);
        await app.Until(() => app.SceneName == SelectTournamentScene.Name, "back in the lobby");
        Assert.Equal("out", (await Entrant(id)).GetProperty("state").GetString());
        await app.Until(() => Rows.Count == 1 && Rows[0].m_ButtonText != null, "the tournament's row");
        // An eliminated player's row may show another caption, but it must not offer the seat
        // again.
        Assert.NotEqual("Take Seat", Rows[0].m_ButtonText!.text);
    }

    [Fact]
    public async Task A_connection_lost_in_place_of_a_draw_comes_back_connected_and_the_hand_gets_its_card()
    {
        int id = await Tournament();
        await _svc.TournamentDeal(Prepared(PureHand, LooseHand, "BP9"));
        await using var app = await AtDealtTable(id);
        await _svc.SetClockScale(4);
        // Taken while the connection is whole, so what the reconnection sends can be told from the
        // messages of the normal start.
        int joins = (await Received("get-table")).Count, handReads = (await Received("my-card")).Count;

        // Spoils one draw: the connection goes in place of its answer, and later messages are
        // handled as usual.
        await _svc.SocketBehave(LocalService.TournamentNamespace, "get-card", "lost", 1);
        await app.Until(() => MyTurn && DeckOpen, "the player's turn");
        app.Click("placeholderCard");
        // Both texts are awaited in turn, because "Connected" alone could be the text from before
        // the loss.
        await app.Until(() => Table.connectiontext!.text == "Disconnected", "the lost connection");
        await app.Until(() => Table.connectiontext!.text == "Connected", "the connection back");
        // The client was never told of the draw, yet bp9 is in the hand: it comes from reading the
        // hand again after the connection is back.
        await app.Until(() => Hand.spawnedCards.Count == 14 && RummyHand.Groups(Hand).Contains("bp9"), "the drawn card after the reconnection");
        // The game is known: the connection back reads the hand again rather than join the table a second time.
        Assert.True((await Received("my-card")).Count > handReads);
        Assert.Equal(joins, (await Received("get-table")).Count);
        // The lost draw must not stay marked as under way once the hand is up to date.
        Assert.False(Table.actionInFlight);
    }

    [Fact]
    public async Task A_status_reply_403_leaves_the_table_for_home_and_the_tournament_stays_chosen()
    {
        int id = await Tournament();
        await _svc.TournamentDeal(Prepared(PureHand, LooseHand));
        await using var app = await AtDealtTable(id);
        // The HTTP status is 200 and only the body says 403, so the client has to go by the code
        // in the body.
        await _svc.BehaveReply("/api/rummy-tournament/status", 200, "{\"code\":403,\"message\":\"You are not on this table\",\"table_users\":[]}", count: 1);
        // Makes the client ask for the status now, so that it meets the prepared reply.
        await _svc.SocketEmit(LocalService.TournamentNamespace, "trigger", "call_status", Me);
        await app.Until(() => app.SceneName == "HomePage", "home");
        // The table is left exactly once, and the stored id outlives it.
        Assert.Single(await Received("leave-table"));
        Assert.Equal(id.ToString(CultureInfo.InvariantCulture), DeviceStore.GetString("m_id"));
    }

    [Theory]
    [InlineData("RP5 RP6 RP7", "Pure Sequence (0)")]
    [InlineData("RP5 JKR1 RP7", "Impure Sequence (0)")]
    [InlineData("RP9 BL9 RS9", "Pure Set (0)")]
    [InlineData("RP9 BL9 JKR1", "Impure Set (0)")]
    [InlineData("RPK BLK", "Invalid (20)")]
    [InlineData("RP2 BL5 RS9", "Invalid (16)")]
    public void Group_labels_carry_no_points_but_an_invalid_group_s(string group, string label)
    {
        // Valid groups show 0 whatever their cards. An invalid one shows its sum: two kings give
        // 10 + 10 = 20, and 2 + 5 + 9 = 16.
        var codes = group.Split(' ');
        var verdict = RummyRules.Classify(codes, RummyVariant.Tournament, 0);
        Assert.Equal(label, GameManager_Tournament.TournamentLabel(verdict, codes, 0));
    }

    [Fact]
    public async Task The_wait_label_counts_the_round_and_the_deal_down_and_its_ring_fills_once_a_count()
    {
        // The tournament's own countdown stands still: the test sends the seconds.
        await _svc.SetClockScale(0.01);
        int id = await Tournament();
        await using var app = await Registered(id);
        await TakeSeat(app);
        var join = Table.join!;
        var fill = Table.fillImage!;
        // Sends one countdown value to the player and waits for the label's text. The text is read
        // even while the label is hidden, which is how the values that show nothing are checked.
        async Task Sent(string evt, int seconds, string text)
        {
            await _svc.SocketEmit(LocalService.TournamentNamespace, evt, seconds, Me);
            await app.Until(() => join.text == text, evt + " " + seconds);
        }

        // The round's start: minutes and seconds, then seconds; at 0 the label goes.
        await Sent("tournament_start_time", 125, "Round will start in 2 min 5 sec");
        Assert.True(join.gameObject.activeSelf);
        // Under a minute the minutes part goes: 125 read as 2 min 5 sec, 59 reads as seconds
        // alone.
        await Sent("tournament_start_time", 59, "Round will start in 59 sec");
        await Sent("tournament_start_time", 0, "Round will start in 0 sec");
        // The text was still set to 0 sec; it is the label's object that is switched off.
        Assert.False(join.gameObject.activeSelf);

        // The deal's start: above 10 reads 1 and shows nothing; from 10 the label and the ring, one fill a count.
        await Sent("rummy_timer", 11, "1");
        Assert.False(join.gameObject.activeSelf);
        await Sent("rummy_timer", 10, "10");
        Assert.True(join.gameObject.activeSelf && Table.join2!.activeSelf && Table.isStartFilling);
        app.StepSeconds(1);
        float filled = fill.fillAmount;
        // After one second the ring must have begun to fill and still be far from full.
        Assert.InRange(filled, 0.05f, 0.2f);
        await Sent("rummy_timer", 9, "9");
        // The next value may not start the ring over: the fill goes on from where it was.
        Assert.True(fill.fillAmount >= filled);
        await Sent("rummy_timer", 1, "1");
        // At 1 the filling flag goes down, and the ring is expected to be full once 0 has come.
        Assert.False(Table.isStartFilling);
        await Sent("rummy_timer", 0, "0");
        app.StepSeconds(0.1);
        Assert.Equal(1f, fill.fillAmount);
    }

    [Fact]
    public async Task A_status_without_the_player_draws_the_seats_in_the_server_s_order_and_keeps_the_table()
    {
        int id = await Tournament();
        await _svc.TournamentDeal(Prepared(PureHand, LooseHand));
        await using var app = await AtDealtTable(id);
        // Copies the table's current status and takes the player out of it, so the reply differs
        // from a real one in that single respect.
        var status = JsonNode.Parse(Json.Serialize(Table.gameDataList[0]))!.AsObject();
        var users = status["table_users"]!.AsArray();
        // Goes over a copy of the list, because removing from the array being enumerated would
        // throw.
        foreach (var u in users.ToList())
            if (u!["user_id"]!.GetValue<string>() == Me) users.Remove(u);
        string other = users[0]!["name"]!.GetValue<string>();
        await _svc.BehaveReply("/api/rummy-tournament/status", 200, status.ToJsonString(), count: 1);
        await _svc.SocketEmit(LocalService.TournamentNamespace, "trigger", "call_status", Me);
        // The first seat is otherwise the player's own; with no such user in the reply it goes to
        // the first one the server lists.
        await app.Until(() => TableSeat.NameText(Table.profiles[0])!.text.StartsWith(other + " (", StringComparison.Ordinal), "the seats in the server's order");
        // Gives the client two seconds in which a departure would show, since a status without the
        // player must not be taken as a reason to leave.
        app.StepSeconds(2);
        Assert.Equal((TournamentRummyScene.Name, false), (app.SceneName, Table.leavingTable));
    }
}
