/*
 * Walks the Pool lobby through one session: home screen, tile, list of pools, change of player
 * count, back. The state checked is that of the RummyAPIManager found in the scene, whose
 * listofroom holds the rows and whose tableparent is their parent object. The stages run in one
 * test and build on each other, so their order matters.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The Pool lobby on the home screen against the local service.</summary>
[Trait("Area", "Pool")]
public class PoolLobbyTests : ServiceTest
{
    public PoolLobbyTests(LocalServiceFixture fixture) : base(fixture) { }

    /// <summary>
    /// Inactive objects are included because the last checks read the lobby after its panel has
    /// been closed.
    /// </summary>
    private static RummyAPIManager Lobby => EngineObject.FindObjectOfType<RummyAPIManager>(includeInactive: true)!;

    private static string Text(GameObject row, int child) => row.transform.GetChild(child).gameObject.GetComponent<Text>()!.text;

    [Fact]
    public async Task The_rows_slide_in_one_after_another_no_player_count_asks_for_one_and_the_back_button_closes_the_panel()
    {
        await using var app = await PointLobbySteps.AtHome(_svc);
        var tiles = EngineObject.FindObjectOfType<GameIconSlideAnimation>()!;
        await app.Until(() => tiles.isVisible && !tiles.isAnimating, "the tiles");
        app.Click("Tile Pool Rummy");
        await app.Until(() => Lobby.listofroom.Count == 4, "the two-player pools");
        Assert.Equal("2", Lobby.Playernumber);
        // Row k shows 0.15 s after row k - 1 and slides to (width + spacing) × k.
        Assert.True(Lobby.listofroom[0]!.activeSelf);
        // Row 3 is due 3 × 0.15 = 0.45 s after row 0, so it must still be hidden here.
        Assert.False(Lobby.listofroom[3]!.activeSelf);
        app.StepSeconds(1.2);
        float step = PoolLobby.RowSize.X + RummyAPIManager.DefaultSpacing;
        Assert.Equal(new[] { 0f, step, 2 * step, 3 * step }, Lobby.listofroom.Select(r => MathF.Round(Ui.Rt(r!).anchoredPosition.X)));

        app.Click("PoolSixPlayers");
        // Both player counts give four rows, so the count alone could be met by the old list; the
        // first record's no_of_players tells them apart.
        await app.Until(() => Lobby.listofroom.Count == 4 && Lobby.poolresponseData.table_data[0].no_of_players == "6", "the six-player pools");
        Assert.Equal(("1", "Pool-101"), (Text(Lobby.listofroom[0]!, 0), Text(Lobby.listofroom[0]!, 1)));

        Lobby.playerselectbutton("0");
        Assert.Equal("Please Select Players", app.ToastText);
        app.Step();
        Assert.Empty(Lobby.listofroom);
        Assert.Equal(0, Lobby.tableparent!.childCount);

        app.Click("PoolSixPlayers");
        await app.Until(() => Lobby.listofroom.Count == 4, "the rows again");
        app.StepSeconds(1.2);
        app.Click("PoolLobbyBack");
        app.StepSeconds(0.95);
        Assert.False(Lobby.gameObject.activeSelf);
        Assert.Equal(0, Lobby.tableparent.childCount);
    }
}
