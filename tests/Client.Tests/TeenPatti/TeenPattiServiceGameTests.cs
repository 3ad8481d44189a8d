using System.Text.Json;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>
/// Whole games of the table scene against the service's own Teen Patti table, with fixed deals, scripted computer
/// players and the service's clock stepped with the app's frames: doubles, a time-out, side shows declined and accepted, the show, leaving; the
/// lobby's rows, its return to a seated table and a refused seat.
/// </summary>
[Trait("Area", "TeenPatti")]
public class TeenPattiServiceGameTests : ServiceTest
{
    public TeenPattiServiceGameTests(LocalServiceFixture fixture) : base(fixture) { }

    private const string Ns = "/teenpatti";
    private static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");
    private static TeenPattiSocketManager Table => EngineObject.FindObjectOfType<TeenPattiSocketManager>()!;
    private ServiceUser Me => _svc.SeededUser;

    protected override bool StepsTheClock => true;

    private Task<TestApp> AtHome(string boot) => TeenPattiSteps.AtHome(_svc, boot);

    private async Task<TestApp> AtTable(string boot = "10")
    {
        var app = await AtHome(boot);
        await TeenPattiSteps.Open(app, TeenPattiScene.Name);
        return app;
    }

    /// <summary>Runs frames until it is the player's turn again with more than <paramref name="moves"/> in the log, the turn marked.</summary>
    private Task OwnTurn(TestApp app, int moves, string what) =>
        app.Until(() => Table.TPresponseData is { game_status: 1 } s && s.chaal == Me.Id && s.game_log.Count > moves
            && Table.profiles[0].GetComponent<ChaalSlider>()!.ischaal, what);

    private static int Moves => Table.TPresponseData?.game_log.Count ?? 0;

    private Task<JsonElement> Sent(TestApp app, string evt, long after) => TeenPattiSteps.Received(_svc, app, evt, after);

    private Task<long> LastSeq() => TeenPattiSteps.LastSeq(_svc);

    private GameObject SeatOf(string name) =>
        Table.profiles[Table.placementdata.FindIndex(u => u.name == name)];

    [Fact]
    public async Task Blind_double_a_time_out_a_declined_and_an_accepted_side_show_then_the_show_won_and_leaving()
    {
        await _svc.TeenPattiBots(
            new TeenPattiBot(Plays: ["chaal", "see", "chaal"]),
            new TeenPattiBot(Plays: ["wait"]),
            new TeenPattiBot(Plays: ["see", "chaal"], Answers: ["decline", "accept"]));
        await _svc.TeenPattiDeal(["rp2", "bl2", "rs2"], ["bpa", "bpk", "bp5"], ["rpj", "bl9", "rs4"], ["rs9", "bl4", "rp7"]);
        await using var app = await AtTable();

        // Boots of four players, then the player's own blind double.
        await OwnTurn(app, 3, "the first own turn");
        Assert.True(Table.blind2x!.activeSelf);
        Assert.Equal("1", Table.user_type);
        app.StepSeconds(1);
        app.Screenshot(Path.Combine(Shots, "teenpatti-service-own-turn.png"));
        var seq = await LastSeq();
        int moves = Moves;
        app.Click("blind2x");
        var chaal = await Sent(app, "chaal", seq);
        Assert.Equal(("1", "1"), (chaal.GetProperty("plus").GetString(), chaal.GetProperty("bot").GetString()));

        // The second computer player lets its turn run out and is packed by the service.
        await OwnTurn(app, moves + 1, "the second own turn");
        var waiter = Table.placementdata[2];
        Assert.Equal("1", Table.TPresponseData!.game_users.Single(u => u.user_id == waiter.user_id).packed);
        Assert.True(TeenPattiTable.At(SeatOf(waiter.name), 0, 5)!.activeSelf);

        app.Click("SeeBtn");
        await app.Until(() => Table.typetext!.transform.parent!.gameObject.activeInHierarchy, "the hand label");
        Assert.Equal("SET", Table.typetext!.text);
        Assert.True(Table.slideshow!.activeSelf);
        seq = await LastSeq();
        moves = Moves;
        app.Click("SideShowBtn");
        var ask = await Sent(app, "slide-show", seq);
        var third = Table.placementdata[3];
        Assert.Equal(third.user_id, ask.GetProperty("prev_user_id").GetString()); // before the player, wrapping past the packed one

        // Declined: the game goes on, everyone still in.
        await OwnTurn(app, moves + 1, "the third own turn");
        Assert.Equal(3, Table.TPresponseData!.game_users.Count(u => u.packed == "0"));
        seq = await LastSeq();
        app.Click("SideShowBtn");
        await Sent(app, "slide-show", seq);

        // Accepted: the asked player's lower hand packs, and both hands are shown to the two of them.
        await app.Until(() => Table.TPresponseData!.game_users.Single(u => u.user_id == third.user_id).packed == "1", "the side show's loser packed");
        var asked = SeatOf(third.name);
        await app.Until(() => TeenPattiTable.ImageAt(asked, 1, 0, 0)!.sprite == TeenPattiArt.Face("rs9"), "the asked player's cards shown");
        await app.Until(() => Table.show!.activeSelf && Table.TPresponseData!.chaal == Me.Id && Table.canvas!.activeSelf, "the show button on the own turn");

        seq = await LastSeq();
        app.Click("ShowBtn");
        await Sent(app, "show-game", seq);
        await app.Until(() => Table.TPresponseData is { game_status: 2 } s && s.winner_user_id == Me.Id, "the player's win");
        await app.Until(() => TeenPattiTable.At(Table.profiles[0], 2)!.activeSelf, "the winner marker");

        seq = await LastSeq();
        app.Click("BackBtn");
        await Sent(app, "leave-table", seq);
        await app.Until(() => app.SceneName == "HomePage", "home after leaving");
    }

    [Fact]
    public async Task A_player_who_packs_watches_the_others_play_to_the_pot_limit_and_the_winner_revealed_and_paid()
    {
        await _svc.TeenPattiDeal(["rp2", "bl7", "rs9"], ["bpa", "bpk", "bp5"], ["rpj", "bl9", "rs4"]);
        await using var app = await AtTable("5");
        await OwnTurn(app, 2, "the own turn");
        var seq = await LastSeq();
        app.Click("PackBtn");
        var pack = await Sent(app, "pack-game", seq);
        Assert.Equal("0", pack.GetProperty("timeout").GetString());
        Assert.True(Table.clickedpack);
        await app.Until(() => TeenPattiTable.At(Table.profiles[0], 0, 6)!.activeSelf && !Table.betbar!.activeSelf, "the own packed mark");

        // The others play on to the pot limit: the service's time runs four times the app's meanwhile.
        _svc.Clock!.Rate = 4;
        await app.Until(() => Table.TPresponseData is { game_status: 2 }, "the pot-limit show");
        _svc.Clock.Rate = 1;
        var winner = Table.TPresponseData!.winner_user_id;
        Assert.Equal(Table.placementdata[1].user_id, winner); // the flush beats the high card
        var seat = Table.profiles[1];
        await app.Until(() => TeenPattiTable.At(seat, 2)!.activeSelf, "the winner marker");
        Assert.Same(TeenPattiArt.Face("bpk"), TeenPattiTable.ImageAt(seat, 1, 1, 0)!.sprite);
        Assert.False(Table.showpanel!.activeSelf); // the player holds no cards in the show
        await app.Until(() => !Table.clickedpack && Table.waittext!.activeSelf, "the restart's countdown");
    }

    /// <summary>The Teen Patti tile clicked as a player does, once the tiles have slid into place.</summary>
    private static async Task ClickTile(TestApp app)
    {
        var tiles = EngineObject.FindObjectOfType<GameIconSlideAnimation>()!;
        await app.Until(() => tiles.isVisible, "the tiles");
        app.Click("Tile Teen Patti");
    }

    [Fact]
    public async Task The_lobby_lists_the_service_tables_takes_a_seated_player_back_and_a_table_above_the_wallet_refuses()
    {
        await using var app = await AtHome("10");
        await Account.PopupTestBase.CloseWhatOpensByItself(app);
        var lobby = EngineObject.FindObjectOfType<TeenPattiGetTable>(includeInactive: true)!;
        await ClickTile(app);
        await app.Until(() => lobby.listofroom.Count == 4, "the four tables");
        Assert.Equal(new[] { "1", "5", "10", "50" }, lobby.listofroom.Select(r => TeenPattiTable.TextAt(r, 0)!.text));

        // The last table needs 500 coins; the player has 150.50.
        TestApp.OnMain(() => lobby.listofroom[3].transform.GetChild(4).GetComponent<Button>()!.onClick.Invoke());
        await app.Until(() => app.SceneName == TeenPattiScene.Name, "the table");
        await app.Until(() => app.ToastText?.Contains("500") == true, "the refusal");
        await app.Until(() => app.SceneName == "HomePage", "home after the refusal");

        // Seated at the 10 table, then home: the lobby answers 205 and opens the table again.
        DeviceStore.SetString("Gettpboot", "10");
        TestApp.OnMain(() => SceneLoader.Instance!.LoadScene(TeenPattiScene.Name));
        await app.Until(() => app.SceneName == TeenPattiScene.Name && Table.TableID != null, "seated");
        TestApp.OnMain(() => SceneLoader.Instance!.LoadScene("HomePage"));
        await app.Until(() => app.SceneName == "HomePage", "home");
        await Account.PopupTestBase.CloseWhatOpensByItself(app);
        lobby = EngineObject.FindObjectOfType<TeenPattiGetTable>(includeInactive: true)!;
        await ClickTile(app);
        await app.Until(() => lobby.responseData?.code == 205, "the seated reply");
        await app.Until(() => app.SceneName == TeenPattiScene.Name, "the table again");
    }
}
