/*
 * Plays pools through the visible controls and checks both the screen and the events the service
 * received. A test first fixes totals and deals on the service, then reaches the table through the
 * lobby or straight through OpenTable; the order matters, because the table must find the deal
 * prepared. Dealt, Draw and DrawAndFinishWith then carry a round forward, each waiting for a state
 * before it acts. Table and Hand are looked up afresh on each read, so they follow scene changes.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>Whole pools from the home screen against the local service, its clock stepped with the app's frames, the deals fixed.</summary>
[Trait("Area", "Pool")]
public class PoolGameTests : ServiceTest
{
    public PoolGameTests(LocalServiceFixture fixture) : base(fixture) { }

    private static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    protected override bool StepsTheClock => true;

    public override async Task InitializeAsync()
    {
        // The base set-up comes first because the bots are configured through the service it
        // prepares.
        await base.InitializeAsync();
        await _svc.PoolBots("pass");
    }

    /// <summary>
    /// Inactive objects are searched too. Before the Pool scene has loaded there is nothing to find
    /// and the next member access throws, so callers wait for the scene name first.
    /// </summary>
    private static PoolRummyConnection Table => EngineObject.FindObjectOfType<PoolRummyConnection>(includeInactive: true)!;
    private static GameManager_Pool Hand => Table.Hand!;
    private static RummyAPIManager Lobby => EngineObject.FindObjectOfType<RummyAPIManager>(includeInactive: true)!;
    private static string Me => Configuration.GetId();
    /// <summary>
    /// The count check guards the index while no status has arrived. The status must name the
    /// player and the hand's own two flags must agree, since either side alone can be ahead of the
    /// other.
    /// </summary>
    private static bool MyTurn => Table.gameDataList.Count > 0 && Table.gameDataList[0].chaal == Me && Hand.ischaal && Hand.getcard;

    // Four pure sequences; a drawn card sits alone in a fifth group.
    private static readonly string[] PureHand = PointGameTests.PureHand;
    private static readonly string[] LooseHand = PointGameTests.LooseHand;

    /// <summary>
    /// Limited to events from the seeded player, so what the other seats send does not disturb the
    /// counts.
    /// </summary>
    private Task<IReadOnlyList<SocketEventReceived>> Received(string evt) => _svc.SocketsReceived(LocalService.PoolNamespace, evt, _svc.SeededUser.Id);

    /// <summary>
    /// Passes over inactive objects of the same name and throws when no active one exists, so the
    /// object must already be showing.
    /// </summary>
    private static GameObject Obj(string name) => GameObject.FindAll(name).First(o => o.activeInHierarchy);

    private static async Task OpenPoolLobby(TestApp app)
    {
        // The tiles animate into place, so the click waits until they are visible and at rest.
        var tiles = EngineObject.FindObjectOfType<GameIconSlideAnimation>()!;
        await app.Until(() => tiles.isVisible && !tiles.isAnimating, "the tiles");
        app.Click("Tile Pool Rummy");
    }

    private static async Task Dealt(TestApp app)
    {
        // Two waits, because Table can only be read once its scene is loaded. The second asks for
        // 13 cards and canplay together, so a half-dealt hand does not pass.
        await app.Until(() => app.SceneName == PoolRummyScene.Name, "the Pool table scene");
        await app.Until(() => Table.rummymanager!.activeSelf && Hand.canplay && Hand.spawnedCards.Count == 13, "the dealt hand");
    }

    /// <summary>The Pool table scene opened straight away as the seeded player, as the lobby leaves the choice.</summary>
    internal static TestApp OpenTable(LocalService svc, string players, string boot, string tableId)
    {
        // The choice is written to the device store in the start callback, ahead of LoadScene, so
        // that it is in place when the table scene starts. Callers own the returned app and
        // dispose it.
        var app = TestApp.Start(svc, () =>
        {
            DeviceStore.SetString("id", svc.SeededUser.Id);
            DeviceStore.SetString("token", svc.SeededUser.Token);
            DeviceStore.SetString("Getpoolplayer", players);
            DeviceStore.SetString("Getpoolboot", boot);
            DeviceStore.SetString("Getpooltableid", tableId);
        });
        SceneManager.LoadScene(PoolRummyScene.Name);
        return app;
    }

    private static Text? Label(GameObject? go) => go?.GetComponent<Text>();

    private static string RowText(GameObject row, int child) => Label(row.transform.GetChild(child).gameObject)!.text;

    /// <summary>
    /// Counts active children only, so hidden rows are left out, and a missing parent gives an
    /// empty list instead of an exception.
    /// </summary>
    private static List<GameObject> Children(GameObject? parent) =>
        parent == null ? new() : Enumerable.Range(0, parent.transform.childCount).Select(i => parent.transform.GetChild(i).gameObject).Where(r => r.activeSelf).ToList();

    // The piles take taps again 2.5 s after a discard.
    private static bool DeckOpen => GameObject.Find("placeholderCard")?.GetComponent<BoxCollider2D>() is { enabled: true };

    /// <summary>
    /// DeckOpen is waited for as well as the turn, because a click on a closed collider would draw
    /// nothing. The hand has to grow from 13 to 14 before the method returns.
    /// </summary>
    private static async Task Draw(TestApp app)
    {
        await app.Until(() => MyTurn && DeckOpen, "the player's turn");
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14, "the drawn card");
    }

    // The own seat's glows of the closed deck, the open pile and the finish slot.
    private static (bool Deck, bool Pile, bool Finish) Glows()
    {
        var bar = Table.OwnBar()!;
        return (bar.placeholderglow!.activeSelf, bar.discardglow!.activeSelf, bar.finishdeskglow!.activeSelf);
    }

    /// <summary>
    /// Takes a turn from draw to confirmed finish and checks the glows at each stage: both piles
    /// before the draw, the open pile and the finish slot while 14 cards are held, none after the
    /// confirmation. It returns before the server has answered, so callers wait for the result
    /// panel themselves.
    /// </summary>
    private async Task DrawAndFinishWith(TestApp app, string drawn, string finish)
    {
        await app.Until(() => MyTurn && DeckOpen, "the player's turn");
        Assert.Equal((true, true, false), Glows());
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14 && RummyHand.Groups(Hand).Contains(drawn), "the drawn card");
        Assert.Equal((false, true, true), Glows());
        // Gives the drawn card time to land before it is dragged.
        app.StepSeconds(0.6);
        app.DragOnto(PointCards.Card(Hand, finish), Obj("FinishDesk"));
        await app.Until(() => Hand.declaredialogue!.activeSelf, "the finish dialog");
        app.Click("FinishYes");
        Assert.Equal((false, false, false), Glows());
    }

    [Fact]
    public async Task Two_rounds_from_the_lobby_add_up_in_the_points_table_and_the_opponent_above_100_leaves_the_player_the_winner()
    {
        // One deal is queued for each of the two rounds. The player gets the pure hand and the
        // first turn, and the single deck card is the bp9 drawn; finishing with it leaves the 13
        // pure cards.
        await _svc.PoolDeal(new { seats = new[] { PureHand, LooseHand }, joker = "RPK", open = "RS2", deck = new[] { "BP9" }, first = 0 });
        await _svc.PoolDeal(new { seats = new[] { PureHand, LooseHand }, joker = "RPK", open = "RS2", deck = new[] { "BP9" }, first = 0 });
        await using var app = await PointLobbySteps.AtHome(_svc);
        await OpenPoolLobby(app);
        await app.Until(() => Lobby.listofroom.Count == 4 && Lobby.listofroom.All(r => r!.activeSelf), "the Pool lobby's rows");
        app.StepSeconds(1);
        var first = Lobby.listofroom[0]!;
        Assert.Equal(("1", "Pool-101", "10.00", "0"), (RowText(first, 0), RowText(first, 1), RowText(first, 2), RowText(first, 3)));
        app.Screenshot(Path.Combine(Shots, "pool-lobby.png"));

        app.Click("PlayButton");
        await app.Until(() => app.SceneName == PoolRummyScene.Name, "the Pool table scene");
        Assert.Equal(("2", "10.00", "101"), (DeviceStore.GetString("Getpoolplayer"), DeviceStore.GetString("Getpoolboot"), DeviceStore.GetString("Getpooltableid")));
        Assert.Equal(PoolRummyScene.WaitingText, Table.join!.text);
        await app.Until(() => Table.join2!.activeSelf && Table.fillImage!.fillAmount > 0, "the start countdown in its ring");
        // The label changes from the waiting text to a bare number, so a successful parse shows
        // that the countdown has replaced it.
        Assert.True(int.TryParse(Table.join.text, out var n) && n is >= 1 and <= 10);
        app.Screenshot(Path.Combine(Shots, "pool-waiting.png"));
        await Dealt(app);
        Assert.False(Table.join2!.activeSelf);
        Assert.Equal("#" + Table.gameid + "     Pool Rummy    10.00", Table.info!.text);

        // Round 1: declared; the computer's loose hand costs it 80.
        await DrawAndFinishWith(app, "bp9", "bp9");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the first round's result");
        Assert.Single(await Received("declare"));
        var rows = Children(Table.resultcontent);
        // Rows are matched by player name, as their order is not relied upon.
        var mine = rows.Single(r => RowText(r, 0) == _svc.SeededUser.Name);
        var theirs = rows.Single(r => r != mine);
        Assert.Equal(("Winner", "0"), (RowText(mine, 1), RowText(mine, 4)));
        Assert.Equal(("Looser", "80"), (RowText(theirs, 1), RowText(theirs, 4)));
        // Child 7 shows while another round follows and child 8 once the pool is over; the second
        // result below checks the opposite state.
        Assert.True(Table.panel!.transform.GetChild(7).gameObject.activeSelf);
        await app.Until(() => Table.countdownText!.text == "New game starts in 13!", "the round-end countdown");
        app.Click("ResultPoints"); // round 1 is not finished in the status yet
        Assert.Equal(PoolRummyConnection.TooEarlyForPoints, app.ToastText);

        // Round 2: the totals so far in the points table, one row.
        await app.Until(() => !Table.panel.activeSelf && Hand.spawnedCards.Count == 13 && Hand.canplay, "the second round's deal");
        Assert.Equal(2, Table.gameDataList[0].round);
        app.Click("PointsButton");
        app.Click("PointsButton"); // opened twice: still one set of rows
        await app.Until(() => Table.showpointpanel!.activeSelf, "the points table");
        var pointRows = Children(Table.pointscontent);
        Assert.Single(pointRows);
        var header = Table.showpointpanel!.transform.GetChild(3).gameObject;
        // Column 0 holds the round number, so the player at list index 0 sits in column 1. With
        // two players the other column is 3 - meAt: 1 gives 2, and 2 gives 1.
        int meAt = Table.gameDataList[0].game_users.FindIndex(u => u.user_id == Me) + 1;
        Assert.Equal("Player " + meAt + "\n" + _svc.SeededUser.Name, RowText(header, meAt));
        // A cell reads as the running total followed by that round's points, so 80 after the first
        // round is "80 ( + 80)".
        Assert.Equal(("1", "0 ( + 0)", "80 ( + 80)"), (RowText(pointRows[0], 0), RowText(pointRows[0], meAt), RowText(pointRows[0], 3 - meAt)));
        app.StepSeconds(0.3);
        app.Screenshot(Path.Combine(Shots, "pool-points-table.png"));
        app.Click("ClosePoints");
        // Closing must clear the rows, otherwise the next opening would add to them.
        Assert.Empty(Children(Table.pointscontent));
        app.Screenshot(Path.Combine(Shots, "pool-hand.png"));

        // The invitation carries the table's code and a line break.
        app.Click("InviteButton");
        Assert.Equal(InviteWithCode.CopiedToast, app.ToastText);
        Assert.Equal("Check out this awesome app! 101\nPlease download the game Via: " + Configuration.Website, Clipboard.Get());

        // Round 2 declared: 160 for the computer, the pool is the player's and nothing counts down.
        await DrawAndFinishWith(app, "bp9", "bp9");
        await app.Until(() => Table.panel.activeSelf && Table.Done, "the second round's result");
        Assert.Equal(PoolRummyConnection.WonText, Table.countdownText!.text);
        Assert.False(Table.panel!.transform.GetChild(7).gameObject.activeSelf);
        Assert.True(Table.panel!.transform.GetChild(8).gameObject.activeSelf);
        mine = Children(Table.resultcontent).Single(r => RowText(r, 0) == _svc.SeededUser.Name);
        Assert.Equal(("Winner", "0"), (RowText(mine, 1), RowText(mine, 4)));
        // The total is 80 + 80 = 160, above the limit of 100, so the status turns from Looser to
        // Dropped.
        Assert.Equal(("Dropped", "160"), (RowText(Children(Table.resultcontent).Single(r => r != mine), 1), RowText(Children(Table.resultcontent).Single(r => r != mine), 4)));
        // A countdown still running would overwrite the text within these seconds. The single
        // start-game over two rounds shows that no third round was asked for.
        app.StepSeconds(3);
        Assert.Equal(PoolRummyConnection.WonText, Table.countdownText.text);
        Assert.Single(await Received("start-game"));
        app.Screenshot(Path.Combine(Shots, "pool-won.png"));

        app.Click("ResultLeave");
        await app.Until(() => app.SceneName == "HomePage", "home");
        // Leaving clears the stored choice, so no old table is left behind in the store.
        Assert.Equal(("", "", ""), (DeviceStore.GetString("Getpoolplayer"), DeviceStore.GetString("Getpoolboot"), DeviceStore.GetString("Getpooltableid")));
    }

    [Fact]
    public async Task A_seated_player_is_sent_back_a_wrong_declare_is_called_off_on_the_table_and_a_drop_above_100_ends_the_pool()
    {
        // The player starts at 95, close enough to the limit that the drop at the end, 95 + 40 =
        // 135, puts them out.
        await _svc.PoolTotals(95, 0);
        await _svc.PoolDeal(new { seats = new[] { PureHand, LooseHand }, joker = "RPK", open = "RS2", deck = new[] { "BP9", "BPK" }, first = 0 });
        await using var app = await PointLobbySteps.AtHome(_svc);
        // Seated from elsewhere: the service's time stands still until the app is back, so the first turn (and the
        // prepared draw) wait for it.
        await using (var seat = new TableSocket(_svc, LocalService.PoolNamespace, "get-table"))
        {
            await seat.Connect();
            seat.Emit("get-table", new PointRummyTableData { user_id = _svc.SeededUser.Id, token = _svc.SeededUser.Token, boot_value = "25.00", no_of_players = "2" });
            // Waiting for the reply makes sure the seat is taken before the block closes the
            // socket. The seat outlives the connection, which is what the lobby then finds.
            await seat.Next("get-table");
        }
        await OpenPoolLobby(app);
        await Dealt(app); // 205: straight back to the table, no row shown
        // 25.00 is the boot of the seat taken over the socket, so the stored choice was rewritten
        // from that seat without a tap on a lobby row.
        Assert.Equal("25.00", DeviceStore.GetString("Getpoolboot"));

        // A discard whose reply cannot be read comes back to the hand.
        await Draw(app);
        app.StepSeconds(0.6);
        // The count of 1 spoils a single reply, so the later discards in this test are answered
        // normally.
        await _svc.PoolBehave("drop-card", "garbage", 1);
        app.DragOnto(PointCards.Card(Hand, "bp9"), Obj("Discard_Area"));
        await app.Until(() => PointCards.Card(Hand, "bp9").activeSelf && !Hand.discardAwaitingReply, "the card back after the unreadable reply");
        Assert.Equal(14, Hand.spawnedCards.Count);

        // A finish whose rest is no valid hand: the server takes the card, the table calls the declaration off.
        app.StepSeconds(0.6);
        // Putting bp4 on the finish slot breaks a sequence and leaves the loose bp9 in the hand,
        // so the remaining 13 cards are not valid.
        app.DragOnto(PointCards.Card(Hand, "bp4"), Obj("FinishDesk"));
        await app.Until(() => Hand.declaredialogue!.activeSelf, "the finish dialog");
        app.Click("FinishYes");
        await app.Until(() => app.ToastText == GameManager_Pool.WrongDeclareToast, "the declaration called off");
        Assert.Equal(13, Hand.spawnedCards.Count);
        // These are checked together because the next turn starts another finish, which needs the
        // declaration state and the slot empty again.
        Assert.False(Hand.isdeclared || Hand.finished || Hand.finishdeskcard.IsAlive());
        Assert.Empty(await Received("declare"));
        Assert.Empty(await Received("wrong-delclare"));

        // The next turn: a finish with a card short of valid groups is refused before anything goes out.
        long before = (await _svc.SocketsReceived(LocalService.PoolNamespace)).Max(e => e.Seq);
        await Draw(app);
        app.StepSeconds(0.6);
        app.DragOnto(PointCards.Card(Hand, "bp5"), Obj("FinishDesk"));
        await app.Until(() => Hand.declaredialogue!.activeSelf, "the finish dialog");
        app.Click("FinishYes");
        // The earlier finish went out and was called off on the reply; this one is stopped by the
        // client, so there is a warning and no drop-card event.
        Assert.Equal(GameManager_Pool.WrongFinishWarning, Hand.warning!.text);
        Assert.Empty(await _svc.SocketsReceived(LocalService.PoolNamespace, "drop-card", _svc.SeededUser.Id, before));
        await app.Until(() => !Hand.finishdeskcard.IsAlive() && Hand.spawnedCards.Count == 14, "the card back in the hand");

        // 95 and a drop of 40: out.
        app.Click("DropButton");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the result of the drop");
        Assert.Equal(PoolRummyConnection.OutText, Table.countdownText!.text);
        Assert.True(Table.panel!.transform.GetChild(8).gameObject.activeSelf);
        // The same check as after a win: three more seconds must leave the final text alone and
        // send no start-game.
        app.StepSeconds(3);
        Assert.Equal(PoolRummyConnection.OutText, Table.countdownText.text);
        Assert.Empty(await Received("start-game"));
        app.Screenshot(Path.Combine(Shots, "pool-out.png"));
    }

    [Fact]
    public async Task At_a_six_player_pool_the_last_player_under_100_wins_when_the_others_all_go_above_it()
    {
        // The five opponents begin at 101, already above 100, and the player at 0, so a single
        // finished round settles the pool.
        await _svc.PoolTotals(0, 101, 101, 101, 101, 101);
        await _svc.PoolDeal(new { seats = new[] { PureHand }, joker = "RPK", open = "RS2", deck = new[] { "BP9" }, first = 0 });
        await using var app = OpenTable(_svc, "6", "10.00", "105");
        await Dealt(app);
        Assert.Equal(6, Table.gameDataList[0].game_users.Count);
        await DrawAndFinishWith(app, "bp9", "bp9");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the round's result");
        Assert.Equal(PoolRummyConnection.WonText, Table.countdownText!.text);
        // The service's own record is read too, so the win does not rest on the client's text
        // alone.
        Assert.Equal(Me, (await _svc.PoolTables())[0].GetProperty("game").GetProperty("winner").GetString());
    }
}
