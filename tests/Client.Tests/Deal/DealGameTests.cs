using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>Whole deals from the home screen against the local service, its clock run fast, the deals fixed.</summary>
[Trait("Area", "Deal")]
public class DealGameTests(LocalServiceFixture fixture) : DealTest(fixture)
{
    private static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    private static async Task OpenDealLobby(TestApp app)
    {
        var tiles = EngineObject.FindObjectOfType<GameIconSlideAnimation>()!;
        await app.Until(() => tiles.isVisible && !tiles.isAnimating, "the tiles");
        app.Click("Tile Deal Rummy");
    }

    // The own seat's glows of the closed deck, the open pile and the finish slot.
    private static (bool Deck, bool Pile, bool Finish) Glows()
    {
        var bar = Table.OwnBar()!;
        return (bar.placeholderglow!.activeSelf, bar.discardglow!.activeSelf, bar.finishdeskglow!.activeSelf);
    }

    /// <summary>Draws BP9 from the closed deck and finishes with it; the hand's four pure sequences make a valid declaration.</summary>
    private async Task DrawAndDeclare(TestApp app)
    {
        await app.Until(() => MyTurn && DeckOpen, "the player's turn");
        Assert.Equal((true, true, false), Glows());
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14, "the drawn card");
        Assert.Contains("bp9", RummyHand.Groups(Hand));
        // A draw puts the deck's and the finish slot's glows out; the pile's stays until the discard.
        Assert.Equal((false, true, false), Glows());
        app.StepSeconds(0.6);
        app.DragOnto(PointCards.Card(Hand, "bp9"), Obj("FinishDesk"));
        await app.Until(() => Hand.declaredialogue!.activeSelf, "the finish dialog");
        app.Click("FinishYes");
        Assert.Equal((false, false, false), Glows());
    }

    [Fact]
    public async Task A_whole_deal_from_the_lobby_counts_down_between_games_adds_the_points_up_and_names_the_player_the_winner()
    {
        await _svc.DealDeal(Prepared("BP9"));
        await _svc.DealDeal(Prepared("BP9"));
        await using var app = await PointLobbySteps.AtHome(_svc);
        await OpenDealLobby(app);
        await app.Until(() => Lobby.listofroom.Count == 5 && Lobby.listofroom.All(r => r!.activeSelf), "the Deal lobby's rows");
        app.StepSeconds(1);
        var view = Lobby.listofroom[0]!.GetComponent<RoomPrefabUI>()!;
        Assert.Equal(("1", LocalService.DealBoot, "0"), (view.point_value!.text, view.min_entry!.text, view.total_players!.text));
        Assert.Equal(LocalService.DealRoomId, DeviceStore.GetString("Getdealid"));
        app.Screenshot(Path.Combine(Shots, "deal-lobby.png"));

        // Closed and opened again: each room shows once.
        app.Click("DealLobbyBack");
        app.StepSeconds(1.5);
        await OpenDealLobby(app);
        await app.Until(() => Lobby.listofroom.Count == 5 && Lobby.listofroom.All(r => r!.activeSelf), "the Deal lobby's rows again");
        Assert.Equal(5, Children(Lobby.tableparent!.gameObject).Count);

        app.Click("PlayButton");
        await app.Until(() => app.SceneName == DealRummyScene.Name, "the Deal table scene");
        Assert.Equal((LocalService.DealRoomId, LocalService.DealBoot, "0"),
            (DeviceStore.GetString("Getdealid"), DeviceStore.GetString("Getdealboot"), DeviceStore.GetString("Getdealplayer")));
        Assert.Equal(SeriesTableScene.WaitingText, Table.join!.text);
        await app.Until(() => Table.join2!.activeSelf && Table.fillImage!.fillAmount > 0, "the start countdown in its ring");
        app.Screenshot(Path.Combine(Shots, "deal-waiting.png"));
        await Dealt(app);
        // The service's time keeps the app's: its own start of the next game (16 s after a game) and the player's
        // turns (30 s) wait for the table's countdown of 14 s, however slowly the test machine runs it.
        Assert.False(Table.join2!.activeSelf);
        Assert.Equal("#" + Table.gameid + "     Deal Rummy    " + LocalService.DealBoot, Table.info!.text);
        // The overlays find these public fields by name.
        foreach (var (owner, names) in new (object, string[])[]
        {
            (Table, ["gameDataList", "profiles", "info", "jokername", "chaaltimer", "waitforchaal", "cardNames", "askedCard", "Idropped", "gameDataListFinal"]),
            (Hand, ["deck", "spawnedCards", "list1", "list2", "list3", "list4", "list5", "list6", "textcavas", "finishdeskcard", "drawnard", "declaredialogue", "isvalid", "dealrummymanager"]),
        })
            Assert.All(names, n => Assert.NotNull(owner.GetType().GetField(n)));
        Assert.Equal("DRummyConnection", Table.GetType().Name);
        var getTable = (await Received("get-table"))[0].Payload;
        Assert.Equal(LocalService.DealRoomId, getTable.GetProperty("Id").GetString());
        app.StepSeconds(1);
        app.Screenshot(Path.Combine(Shots, "deal-hand.png"));

        // Game 1: declared; the computer's loose hand costs it 80. The deal goes on.
        await DrawAndDeclare(app);
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the first game's result");
        var declared = (await Received("drop-card")).Last().Payload;
        // The finishing card left its group before the discard went out: the groups name the 13 cards kept.
        Assert.Equal(13, CardsIn(declared));
        Assert.Single(await Received("declare"));
        Assert.Equal("0", Table.gameDataListFinal[0].table_winner_id);
        var rows = Children(Table.resultcontent);
        var mine = rows.Single(r => RowText(r, 0) == _svc.SeededUser.Name);
        var theirs = rows.Single(r => r != mine);
        Assert.Equal(("Winner", "0"), (RowText(mine, 1), RowText(mine, 4)));
        Assert.Equal(("Looser", "80"), (RowText(theirs, 1), RowText(theirs, 4)));
        Assert.True(Table.panel!.transform.GetChild(7).gameObject.activeSelf);
        Assert.False(Table.panel!.transform.GetChild(8).gameObject.activeSelf);
        await app.Until(() => Table.countdownText!.text == "New game starts in 13!", "the round-end countdown");
        app.Screenshot(Path.Combine(Shots, "deal-result-countdown.png"));

        // The points panel: one row of the two players' points.
        app.Click("ResultPoints");
        app.Click("ResultPoints"); // opened twice: still one set of rows
        await app.Until(() => Table.showpointpanel!.activeSelf, "the points panel");
        var pointRows = Children(Table.pointscontent);
        var header = Table.showpointpanel!.transform.GetChild(3).gameObject;
        Assert.Equal("Player 1 " + _svc.SeededUser.Name, RowText(header, 1));
        Assert.Equal(("1", "0 (0)", "80 (80)"), (RowText(Assert.Single(pointRows), 0), RowText(pointRows[0], 1), RowText(pointRows[0], 2)));
        app.StepSeconds(0.3);
        app.Screenshot(Path.Combine(Shots, "deal-points.png"));
        app.Click("ClosePoints");
        Assert.Empty(Children(Table.pointscontent));

        // The countdown runs to 0; the reset asks for the next game once.
        await app.Until(() => Table.countdownText!.text == "New game starts in 0!", "the countdown's end");
        await app.Until(() => !Table.panel.activeSelf && Hand.spawnedCards.Count == 13 && Hand.canplay, "the second game's deal");
        Assert.Single(await Received("start-game"));

        // Game 2 declared: 160 for the computer, the deal is the player's and no further game is asked for.
        await DrawAndDeclare(app);
        await app.Until(() => Table.panel.activeSelf && Table.Done, "the second game's result");
        Assert.Equal(DRummyConnection.WonText, Table.countdownText!.text);
        Assert.Equal(Me, Table.gameDataListFinal[0].table_winner_id);
        Assert.False(Table.panel!.transform.GetChild(7).gameObject.activeSelf);
        Assert.True(Table.panel!.transform.GetChild(8).gameObject.activeSelf);
        mine = Children(Table.resultcontent).Single(r => RowText(r, 0) == _svc.SeededUser.Name);
        Assert.Equal(("Winner", "0"), (RowText(mine, 1), RowText(mine, 4)));
        app.StepSeconds(3);
        Assert.Equal(DRummyConnection.WonText, Table.countdownText.text);
        Assert.Single(await Received("start-game"));
        app.Screenshot(Path.Combine(Shots, "deal-won.png"));

        app.Click("ResultLeave");
        await app.Until(() => app.SceneName == "HomePage", "home");
        Assert.Equal(("", "", ""), (DeviceStore.GetString("Getdealid"), DeviceStore.GetString("Getdealboot"), DeviceStore.GetString("Getdealplayer")));
    }

    [Fact]
    public async Task A_player_already_seated_at_a_deal_table_is_sent_back_to_it_from_the_lobby()
    {
        await _svc.DealBots("off");
        await using (var seat = new TableSocket(_svc, LocalService.DealNamespace, "get-table"))
        {
            await seat.Connect();
            seat.Emit("get-table", new TabbleData { Id = "203", user_id = Me, token = _svc.SeededUser.Token });
            await seat.Next("get-table");
        }
        await using var app = await PointLobbySteps.AtHome(_svc);
        await OpenDealLobby(app);
        await app.Until(() => app.SceneName == DealRummyScene.Name, "the Deal table");
        Assert.Equal(("203", "25.00", "1"), (DeviceStore.GetString("Getdealid"), DeviceStore.GetString("Getdealboot"), DeviceStore.GetString("Getdealplayer")));
        await app.Until(() => Table.gameDataList.Count > 0, "the table's status");
        Assert.Equal(Me, Table.placementdata[0].user_id);
    }
}
