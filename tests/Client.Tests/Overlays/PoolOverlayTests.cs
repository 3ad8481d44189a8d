/*
 * Plays one two-player Pool game against the local service and checks the overlays through the
 * helpers of OverlaySteps. The test queues a prepared deal, opens the table, and then alternates
 * player actions with app.Until, which waits for the state that the service and the frames bring
 * about. Table and Hand are looked up in the scene on each use, so the test keeps no reference to
 * them between steps. The deal has to be queued before the table opens, because the later checks
 * name the exact cards it holds.
 */
using Client;
using Engine;
using TestSupport;
using static Client.Tests.Overlays.OverlaySteps;

namespace Client.Tests.Overlays;

/// <summary>The overlays over a Pool table of the local service: all but the finish button.</summary>
[Trait("Area", "Overlays")]
public class PoolOverlayTests : ServiceTest
{
    public PoolOverlayTests(LocalServiceFixture fixture) : base(fixture) { }

    private static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// The base set-up comes first, as the calls after it go through _svc. They are made before a
    /// table is opened, so the computer already passes when the game begins.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        await _svc.SetClockScale(40);
        await _svc.PoolBots("pass");
    }

    private static PoolRummyConnection Table => EngineObject.FindObjectOfType<PoolRummyConnection>(includeInactive: true)!;
    private static GameManager_Pool Hand => Table.Hand!;
    /// <summary>
    /// The count check guards the index while no record has arrived. The record and the hand engine
    /// must then agree that the player is to act.
    /// </summary>
    private static bool MyTurn => Table.gameDataList.Count > 0 && Table.gameDataList[0].chaal == Configuration.GetId() && Hand.ischaal && Hand.getcard;
    /// <summary>
    /// Also false when the card is missing or has no collider, as the pattern does not match null.
    /// </summary>
    private static bool DeckOpen => GameObject.Find("placeholderCard")?.GetComponent<BoxCollider2D>() is { enabled: true };

    [Fact]
    public async Task A_pool_game_shows_the_history_badge_box_and_bar_and_never_a_finish_button()
    {
        await _svc.PoolDeal(new { seats = new[] { PointGameTests.LooseHand }, joker = "BL3", deck = new[] { "BP9", "RS2" }, first = 0 });
        await using var app = PoolGameTests.OpenTable(_svc, "2", "10.00", "101");
        await app.Until(() => app.SceneName == PoolRummyScene.Name && LabelTotal(Hand) is { } n && Badge == Points(n), "the badge from the group labels");
        await app.Until(() => Header != null && Showing(DiscardHistory.ArrowName) && Balance != null, "the bar, the arrow and the box");
        Assert.Equal("Pool Rummy", Header!.Value.Item2);
        Assert.Equal(TableHeaderBar.Split(Table.info!.text), Header.Value);
        var wallet = Configuration.GetWallet();
        // An empty wallet is expected as "0" and does not go through Format.
        Assert.Equal(wallet == "" ? "0" : PlayerBalanceBox.Format(wallet), Balance);

        await app.Until(() => MyTurn && DeckOpen, "the player's turn");
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14, "the drawn card");
        app.StepSeconds(0.6);
        app.TapCard(RummyHand.CardOf(Hand, "rpa"));
        app.StepSeconds(0.5);
        Assert.Empty(GameObject.FindAll(FinishButton.ButtonName));
        // The second tap lowers the card again, so that no card is raised when BP9 is dragged to
        // the discard area.
        app.TapCard(RummyHand.CardOf(Hand, "rpa"));
        app.DragOnto(RummyHand.CardOf(Hand, "bp9"), GameObject.FindAll("Discard_Area").First(o => o.activeInHierarchy));
        await app.Until(() => Table.gameDataList[0].discarded_card.Count == 2, "both discards");

        app.Click(DiscardHistory.ArrowName);
        await app.Until(() => Tabs().Count == 2, "the panel's tabs");
        var users = Table.gameDataList[0].game_users;
        var mine = users.FindIndex(u => u.user_id == Configuration.GetId());
        app.TapUi(Tabs()[mine]);
        Assert.Equal(users[mine].name, SelectedTab());
        Assert.Equal(new[] { "BP|9" }, MarkedCells());
        Assert.NotNull(Preview());
        // With two players, 1 - mine is the other index: 0 gives 1 and 1 gives 0.
        app.TapUi(Tabs()[1 - mine]);
        Assert.Equal(new[] { "RS|2" }, MarkedCells());
        app.StepSeconds(0.5);
        app.Screenshot(Path.Combine(Shots, "overlays-pool-panel.png"));
        Assert.Empty(GameObject.FindAll(FinishButton.ButtonName));
    }
}
