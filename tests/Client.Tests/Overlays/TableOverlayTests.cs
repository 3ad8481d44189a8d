/*
 * Plays whole turns on the tables of the local service and compares the overlays with the table's
 * own record, labels and text. The long first test follows one Point game from the empty table to
 * the result panel, including the finish button, which the other tables must not have. The second
 * leaves the table for the home screen and returns, to show that nothing is left behind or
 * doubled. The theory runs one script over Pool, Deal and Tournament, with TableOf, Current and
 * OpenAt hiding what differs between them. In each test the deal is queued before the table opens,
 * because the checks rely on its cards.
 */
using System.Numerics;
using Client;
using Engine;
using TestSupport;
using static Client.Tests.Overlays.OverlaySteps;

namespace Client.Tests.Overlays;

/// <summary>The overlays over the Point and Pool tables of the local service, played as a player plays them.</summary>
[Trait("Area", "Overlays")]
public class TableOverlayTests : ServiceTest
{
    public TableOverlayTests(LocalServiceFixture fixture) : base(fixture) { }

    /// <summary>The service's clock moves with the app's frames: a turn lasts as many frames however busy the machine is.</summary>
    protected override bool StepsTheClock => true;

    private static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Sets the computer players of three services to pass before any table opens. The tournament's
    /// are set in OpenAt, where that table is prepared.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        await _svc.RummyBots("pass");
        await _svc.PoolBots("pass");
        await _svc.DealBots("pass");
    }

    /// <summary>
    /// Searched afresh on each use, inactive objects included, because a scene change replaces the
    /// table.
    /// </summary>
    private static CachetaConnection Table => EngineObject.FindObjectOfType<CachetaConnection>(includeInactive: true)!;
    private static GameManager Hand => Table.Hand!;
    private static string Me => Configuration.GetId();
    /// <summary>
    /// The player may draw when the record names him and the engine's two flags are set. The count
    /// check comes first, as the list is empty before the first record.
    /// </summary>
    private static bool MyTurn => Table.gameDataList.Count > 0 && Table.gameDataList[0].chaal == Me && Hand.ischaal && Hand.getcard;
    private static bool DeckOpen => GameObject.Find("placeholderCard")?.GetComponent<BoxCollider2D>() is { enabled: true };
    /// <summary>
    /// Skips inactive objects of the same name and throws when no active one exists, so a missing
    /// target fails at the call.
    /// </summary>
    private static GameObject Obj(string name) => GameObject.FindAll(name).First(o => o.activeInHierarchy);

    /// <summary>The Point table opened straight away as the seeded player, as the lobby leaves the choice.</summary>
    internal static TestApp OpenTable(LocalService svc, string wallet = "12500.5")
    {
        // Login and lobby are passed over by loading the scene directly, so the user and the table
        // choice they would have stored are written here.
        var app = TestApp.Start(svc, () =>
        {
            DeviceStore.SetString("id", svc.SeededUser.Id);
            DeviceStore.SetString("token", svc.SeededUser.Token);
            DeviceStore.SetString("name", svc.SeededUser.Name);
            DeviceStore.SetString("wallet", wallet);
            DeviceStore.SetString("Getpointboot", "8.00");
            DeviceStore.SetString("Getpointplayer", "2");
        });
        SceneManager.LoadScene("Rummy_13");
        return app;
    }

    /// <summary>
    /// The steps build on one another: each leaves the hand with the number of cards and the raised
    /// cards that the next expects. After a draw there are 14 cards, and after a discard 13.
    /// </summary>
    [Fact]
    public async Task A_game_shows_the_badge_box_bar_and_history_and_the_finish_button_follows_the_raised_card()
    {
        // Nothing made: RS3 is wild through BL3, so before the labels exist the count is 24 + 19 + 18 + 30 = 91, not 94.
        await _svc.RummyDeal(new { seats = new[] { PointGameTests.LooseHand }, joker = "BL3", deck = new[] { "BP9", "RS2" }, first = 0 });
        await using var app = OpenTable(_svc);
        await app.Until(() => app.SceneName == "Rummy_13", "the table scene");
        // Shows that the overlays wait for a game and do not appear with the scene alone.
        Assert.False(Showing(DiscardHistory.ArrowName)); // no game yet
        Assert.Null(Badge);
        Assert.Null(Balance);

        // Stops at whichever comes first, the badge or the labels. If the labels come first, the
        // two checks below fail, so the early count cannot be missed unnoticed.
        await app.Until(() => Badge == Points(91) || Hand.textcavas.Count > 0, "the badge before the group labels");
        Assert.Equal(Points(91), Badge);
        Assert.Empty(Hand.textcavas);

        // From here on the badge must follow the sum of the engine's own labels and no longer the
        // count of loose cards.
        await app.Until(() => LabelTotal(Hand) is { } n && Badge == Points(n), "the badge from the group labels");
        Assert.Equal(PlayerBalanceBox.Format(Configuration.GetWallet()), Balance);
        await app.Until(() => Header != null && Showing(DiscardHistory.ArrowName), "the header bar and the arrow");
        Assert.Equal(TableHeaderBar.Split(Table.info!.text), Header!.Value);
        Assert.Equal("Point Rummy", Header.Value.Item2);
        // The bar takes the place of the table's own line, which is made transparent but keeps its
        // text, as the comparison above needs it.
        Assert.Equal(0f, Table.info.color.a);
        Assert.False(Showing(FinishButton.ButtonName));

        // 14 cards and exactly one raised: FINISH; two raised: none; back to one: FINISH again.
        await app.Until(() => MyTurn && DeckOpen, "the player's turn");
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14, "the drawn card");
        // A button that is absent cannot be waited for, since such a wait would end at once. Time
        // passes first, so that the button has had its chance to appear.
        app.StepSeconds(0.6);
        Assert.False(Showing(FinishButton.ButtonName));
        // Held across the taps below, so that raising and lowering act on the same card objects.
        var rpa = RummyHand.CardOf(Hand, "rpa");
        var bl2 = RummyHand.CardOf(Hand, "bl2");
        app.TapCard(rpa);
        await app.Until(() => Showing(FinishButton.ButtonName), "FINISH with one card raised");
        app.TapCard(bl2);
        await app.Until(() => !Showing(FinishButton.ButtonName), "no FINISH with two cards raised");
        app.TapCard(bl2);
        await app.Until(() => Showing(FinishButton.ButtonName), "FINISH with one card raised again");
        var finish = Live(FinishButton.ButtonName)!;
        var discard = Hand.dicardcardbutton!;
        // Positions are compared on the screen, and the shared parent shows that FINISH sits
        // beside the discard button and not on a canvas of its own.
        Assert.Same(discard.transform.parent, finish.transform.parent);
        Assert.True(UIRenderer.ScreenPointOf(finish).X < UIRenderer.ScreenPointOf(discard).X);
        // Lowers the last raised card, so that the drag below starts with none raised.
        app.TapCard(rpa);
        await app.Until(() => !Showing(FinishButton.ButtonName), "no FINISH with nothing raised");

        app.DragOnto(RummyHand.CardOf(Hand, "bp9"), Obj("Discard_Area"));
        await app.Until(() => Hand.spawnedCards.Count == 13, "the discard");

        // The computer throws back the RS2 it drew; the panel shows each player's discards.
        await app.Until(() => Table.gameDataList[0].discarded_card.Count == 2, "the computer's discard");
        app.Click(DiscardHistory.ArrowName);
        await app.Until(() => Tabs().Count == 2, "the panel's tabs");
        // Tabs are expected in the order of the record's players, with the first selected when the
        // panel opens.
        var names = Table.gameDataList[0].game_users.Select(u => u.name).ToList();
        Assert.Equal(names, Tabs().Select(TabName));
        Assert.Equal(names[0], SelectedTab());
        // The test does not assume which player the record lists first, so the expected cards
        // depend on it: BP9 is the player's discard and RS2 the computer's.
        var mineFirst = Table.gameDataList[0].game_users[0].user_id == Me;
        Assert.Equal(new[] { mineFirst ? "BP|9" : "RS|2" }, MarkedCells());
        // The record writes cards in capitals and the deck's objects are named in small letters.
        // The preview must use the very sprite of the deck's card.
        Assert.Same(Table.Hand!.deck.First(c => c.name == (mineFirst ? "bp9" : "rs2")).GetComponent<SpriteRenderer>()!.sprite, Preview());
        app.StepSeconds(0.5);
        app.Screenshot(Path.Combine(Shots, "overlays-point-panel.png"));

        app.TapUi(Tabs()[1]);
        Assert.Equal(names[1], SelectedTab());
        Assert.Equal(new[] { mineFirst ? "RS|2" : "BP|9" }, MarkedCells());
        Assert.Equal(2, Tabs().Count);
        // A tap outside the panel closes it, root object included.
        app.TapUi(Live("Backdrop")!);
        Assert.False(Showing(DiscardHistory.RootName));

        // The raised card goes to the finish slot by FINISH; the button stays away through the declaring discard.
        await app.Until(() => MyTurn && DeckOpen, "the player's second turn");
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14, "the second drawn card");
        app.StepSeconds(0.6);
        app.TapCard(RummyHand.CardOf(Hand, "bp10"));
        await app.Until(() => Showing(FinishButton.ButtonName), "FINISH");
        // No frame is stepped before the checks below, so the dialogue, the flag and the hidden
        // button must all follow from the click itself.
        app.Click(FinishButton.ButtonName);
        Assert.True(Hand.declaredialogue!.activeSelf);
        Assert.True(Hand.finished);
        Assert.False(Showing(FinishButton.ButtonName));
        app.Click("FinishYes");
        bool seenDuringDeclare = false;
        await app.Until(() =>
        {
            // Gathered each time the condition is tested, so a button that flashes up and vanishes
            // again is still caught. A single check at the end would miss it.
            seenDuringDeclare |= Showing(FinishButton.ButtonName);
            return Table.panel!.activeSelf && Table.Done;
        }, "the result panel");
        Assert.False(seenDuringDeclare);
        // The event name must match the socket's spelling exactly. The service may receive it
        // after the panel shows, hence the wait of up to 10 seconds.
        Assert.Single(await _svc.SocketsReceived("/rummy", "wrong-delclare", _svc.SeededUser.Id, wait: TimeSpan.FromSeconds(10)));
        // The service's record names every discard in order, the declaring one included, and every player.
        var record = Table.gameDataList[0];
        // Single also proves that exactly one other player is in the record.
        var bot = record.game_users.Single(u => u.user_id != Me).user_id;
        Assert.Equal(new[] { (Me, "BP9"), (bot, "RS2"), (Me, "BP10") }, record.discarded_card.Select(d => (d.user_id, d.card)));
        Assert.All(record.game_users, u => Assert.NotEqual("", u.name));

        // The result panel covers the arrow; between games the pills hide.
        await app.Until(() => !Showing(DiscardHistory.ArrowName), "the arrow hidden by the result panel");
        // Waits for all three together, as the cards are cleared and the pills hidden over several
        // frames.
        await app.Until(() => Hand.spawnedCards.Count == 0 && Badge == null && Balance == null, "the pills hidden between games");
    }

    /// <summary>
    /// Goes from table to home and back, because a host that survives scene changes could leave its
    /// objects in the next scene or build them twice.
    /// </summary>
    [Fact]
    public async Task Table_home_table_leaves_no_overlay_objects_behind_and_one_host_each()
    {
        // Seat 1 begins here. No draws are prepared, as this test plays no cards.
        await _svc.RummyDeal(new { seats = new[] { PointGameTests.LooseHand }, joker = "BL3", first = 1 });
        await using var app = OpenTable(_svc);
        await app.Until(() => Showing(DiscardHistory.ArrowName) && Badge != null && Balance != null && Header != null, "the overlays on the table");
        // Both sides are sorted by name, so the comparison does not depend on the order in which
        // the hosts were made. A doubled host would make the lists differ in length.
        Assert.Equal(HostNames.OrderBy(n => n), Hosts());
        Assert.False(Showing(VersionLabel.LabelName));

        SceneManager.LoadScene("HomePage");
        await app.Until(() => app.SceneName == "HomePage" && Showing(VersionLabel.LabelName), "the home screen's version label");
        Assert.Equal("v1.0", Live(VersionLabel.LabelName)!.GetComponent<Text>()!.text);
        // SceneLeftovers includes inactive objects, so an overlay that was merely hidden and not
        // removed would show up here.
        Assert.Equal(new[] { VersionLabel.LabelName }, SceneLeftovers());
        app.Screenshot(Path.Combine(Shots, "overlays-home.png"));

        SceneManager.LoadScene("Rummy_13");
        await app.Until(() => app.SceneName == "Rummy_13" && Showing(DiscardHistory.ArrowName) && Badge != null && Header != null, "the overlays on the table again");
        // Gives a second copy time to appear before the objects are counted.
        app.StepSeconds(1.1);
        Assert.Equal(HostNames.OrderBy(n => n), Hosts());
        Assert.DoesNotContain(VersionLabel.LabelName, SceneLeftovers());
        Assert.Single(GameObject.FindAll(DiscardHistory.ArrowName));
        Assert.Single(GameObject.FindAll(PlayerBalanceBox.BoxName));
        Assert.Single(GameObject.FindAll(InvalidPointsHud.LabelName));
        Assert.Single(GameObject.FindAll(TableHeaderBar.BarName));
        Assert.True(app.Log.Count(l => l.text.StartsWith("[VersionLabel] could not read versionCode")) <= 1); // once per process
    }

    /// <summary>The table of that name in the scene, once it is there.</summary>
    private static RummyTableBase? TableOf(string table) => table switch
    {
        "Pool" => EngineObject.FindObjectOfType<PoolRummyConnection>(includeInactive: true),
        "Deal" => EngineObject.FindObjectOfType<DRummyConnection>(includeInactive: true),
        _ => EngineObject.FindObjectOfType<TRummy_connection>(includeInactive: true),
    };

    /// <summary>Whose turn it is, the players, and how many discards the record names (the tournament's names none).</summary>
    private static (string chaal, List<GameUser> users, int discards)? Current(RummyTableBase table) =>
        TableContract.First(TableContract.Read(table, TableContract.GameDataList)) switch
        {
            CachetaGameData r => (r.chaal, r.game_users, r.discarded_card.Count),
            TournamentGameData r => (r.chaal, r.game_users, 0),
            _ => null,
        };

    /// <summary>The table opened as the lobby opens it, with the prepared deal queued first.</summary>
    private async Task<TestApp> OpenAt(string table, object deal)
    {
        // Pool and Deal return from within the switch; what follows it is for the tournament
        // alone. In each branch the deal is queued before the player reaches the table.
        switch (table)
        {
            case "Pool":
                await _svc.PoolDeal(deal);
                return PoolGameTests.OpenTable(_svc, "2", "10.00", "101");
            case "Deal":
                await _svc.DealDeal(deal);
                return DealTest.OpenTable(_svc);
        }
        await _svc.TournamentBots("pass");
        // The start is set far off, at 400, so that registering and taking the seat come well
        // before it. Once the player is seated, the start is moved up to 3.
        int id = await _svc.CreateTournament(new { name = "Night Cup", fee = 10, prize = 100, max_player = 4, seats = 2, rounds = 2, deals = 2, start_in = 400, round_gap = 60 });
        await _svc.TournamentDeal(deal);
        var app = await TournamentTableTests.Registered(_svc, id);
        await TournamentTableTests.TakeSeat(app);
        await _svc.TournamentStartsIn(id, 3);
        return app;
    }

    /// <summary>
    /// One script for three tables. Where the tournament differs, it is because its record names no
    /// discards and its header line has another form.
    /// </summary>
    [Theory]
    [InlineData("Pool")]
    [InlineData("Deal")]
    [InlineData("Tournament")]
    public async Task A_pool_deal_or_tournament_game_shows_the_history_badge_box_and_bar_and_never_a_finish_button(string table)
    {
        bool tournament = table == "Tournament";
        await using var app = await OpenAt(table, new { seats = new[] { PointGameTests.LooseHand }, joker = "BL3", deck = new[] { "BP9", "RS2" }, first = 0 });
        // Local functions and not variables, so that each use finds the table and engine now in
        // the scene. They throw while there is no table, which is why the first wait below goes
        // through TableOf and its null checks.
        RummyTableBase Table() => TableOf(table)!;
        HandEngineBase Hand() => Table().Hand!;
        // Current gives null before the first record, and the pattern then makes this false
        // without an exception.
        bool MyTurn() => Current(Table()) is { } r && r.chaal == Me && Hand().ischaal && Hand().getcard;

        await app.Until(() => TableOf(table)?.Hand is { } h && LabelTotal(h) is { } n && Badge == Points(n), "the badge from the group labels");
        await app.Until(() => Header != null && Showing(DiscardHistory.ArrowName) && Balance != null, "the bar, the arrow and the box");
        Assert.Equal(TableHeaderBar.Split(Table().info!.text), Header!.Value);
        // The tournament's line is its deal and round either side of a lone comma, which shows blank.
        if (tournament) Assert.Equal(("Deal: 1/2", "", "Round: 1/2"), Header.Value);
        else Assert.Equal(table + " Rummy", Header.Value.Item2);
        var wallet = Configuration.GetWallet();
        Assert.Equal(wallet == "" ? "0" : PlayerBalanceBox.Format(wallet), Balance);

        // The seats, the piles, the hand, the arrow and the bar keep apart in the window as the overlays built them,
        // and in every other shape it is resized to.
        app.Screenshot(Path.Combine(Shots, "overlays-" + table.ToLowerInvariant() + ".png"));
        // Collected over all the window shapes and checked once after the loop, so one run reports
        // each fault with the width and height it occurred at.
        var faults = new List<string>();
        try
        {
            foreach (var (width, height) in WindowShapeTests.Shapes)
            {
                app.Host.ScreenSize = new Vector2(width, height);
                app.StepSeconds(0.5);
                faults.AddRange(TableLayout.Faults().Select(f => $"{width}×{height}: {f}"));
            }
        }
        finally
        {
            // Restored even when a shape throws, because the turn played below and the panel's
            // screenshot belong to the 1280 by 720 window.
            app.Host.ScreenSize = new Vector2(1280, 720);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        await app.Until(() => MyTurn() && DeckOpen, "the player's turn");
        app.Click("placeholderCard");
        await app.Until(() => Hand().spawnedCards.Count == 14, "the drawn card");
        app.StepSeconds(0.6);
        // One raised card among 14 is what brings FINISH on the Point table, so its absence here
        // is a real test. The second tap lowers the card again before the drag.
        app.TapCard(RummyHand.CardOf(Hand(), "rpa"));
        app.StepSeconds(0.5);
        Assert.Empty(GameObject.FindAll(FinishButton.ButtonName));
        app.TapCard(RummyHand.CardOf(Hand(), "rpa"));
        app.DragOnto(RummyHand.CardOf(Hand(), "bp9"), Obj("Discard_Area"));
        // Without discards in the record, the end of the computer's turn is seen from the player's
        // side: 13 cards in hand and his turn once more.
        if (tournament) await app.Until(() => Hand().spawnedCards.Count == 13 && MyTurn(), "the computer's turn over");
        else await app.Until(() => Current(Table())!.Value.discards == 2, "both discards");

        app.Click(DiscardHistory.ArrowName);
        await app.Until(() => Tabs().Count == 2, "the panel's tabs");
        var users = Current(Table())!.Value.users;
        // The tabs stand in the order of the users, so this index also picks the player's tab, and
        // 1 - mine picks the other of the two.
        var mine = users.FindIndex(u => u.user_id == Me);
        Assert.Equal(users.Select(u => u.name), Tabs().Select(TabName));
        app.TapUi(Tabs()[mine]);
        Assert.Equal(users[mine].name, SelectedTab());
        // The tournament's record keeps no discards: the tabs work, the grid and the preview stay empty.
        Assert.Equal(tournament ? Array.Empty<string>() : new[] { "BP|9" }, MarkedCells());
        // The preview must be empty for the tournament and filled for the others; one comparison
        // checks both.
        Assert.Equal(tournament, Preview() == null);
        app.TapUi(Tabs()[1 - mine]);
        Assert.Equal(users[1 - mine].name, SelectedTab());
        Assert.Equal(tournament ? Array.Empty<string>() : new[] { "RS|2" }, MarkedCells());
        app.StepSeconds(0.5);
        app.Screenshot(Path.Combine(Shots, "overlays-" + table.ToLowerInvariant() + "-panel.png"));
        Assert.Empty(GameObject.FindAll(FinishButton.ButtonName));
    }
}
