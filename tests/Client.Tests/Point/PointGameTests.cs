using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>Whole Point Rummy games against the local service, its clock run fast, the deals fixed.</summary>
[Trait("Area", "Point")]
public class PointGameTests : ServiceTest
{
    public PointGameTests(LocalServiceFixture fixture) : base(fixture) { }

    /// <summary>The service's clock runs this many times faster: a 30 s turn in under a second of wall time.</summary>
    private const double ClockScale = 40;

    private static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        await _svc.SetClockScale(ClockScale);
    }

    private static CachetaConnection Table => EngineObject.FindObjectOfType<CachetaConnection>(includeInactive: true)!;
    private static GameManager Hand => Table.Hand!;

    /// <summary>A dealt hand for the player (seat 0) that declares at once: two pure sequences, a set and an impure sequence.</summary>
    internal static readonly string[] WinningHand = { "RPA", "RP2", "RP3", "BL5", "BL6", "BL7", "BL8", "RS9", "BP9", "BL9", "BPJ", "BPQ", "JKR1" };

    /// <summary>The home screen, the Point lobby from its tile, a row's play button, and the table until the hand is dealt.</summary>
    private async Task<TestApp> AtDealtTable(string players = "2")
    {
        var app = await PointLobbySteps.AtHome(_svc);
        await PointLobbySteps.OpenLobby(app);
        var lobby = PointLobbySteps.Lobby;
        if (players == "6")
        {
            app.Click("SixPlayers");
            await app.Until(() => lobby.listofroom.Count > 0 && lobby.listofroom[0]!.GetComponent<RoomPrefabUI>()!.max_players!.text == "6", "six-player rows");
        }
        app.StepSeconds(1);
        app.Click("PlayButton");
        await app.Until(() => app.SceneName == "Rummy_13", "the table scene");
        await app.Until(() => Table.rummymanager!.activeSelf && Hand.canplay && Hand.spawnedCards.Count == 13, "the dealt hand");
        return app;
    }

    [Fact]
    public async Task From_the_lobby_to_a_dealt_two_player_table()
    {
        await _svc.RummyDeal(new { seats = new[] { WinningHand }, joker = "RS5", open = "BPK", first = 1 });
        await using var app = await AtDealtTable();
        Assert.Equal(13, Hand.spawnedCards.Count);
        Assert.Equal("Connected", Table.connectiontext!.text);
        Assert.False(Table.profiles[2].activeSelf);
        app.StepSeconds(2);
        app.Screenshot(Path.Combine(Shots, "point-table-dealt.png"));
    }
}
