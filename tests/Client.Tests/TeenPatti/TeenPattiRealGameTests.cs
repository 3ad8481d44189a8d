/*
 * Plays one full game through the table's buttons against a scripted computer player, with a fixed
 * deal so the outcome is known. Each step waits for the service's status to reach the table before
 * the next click, then the wallet, the winner marker and the start of the following game are
 * checked.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The Teen Patti table playing whole games against the service's own table and its computer players.</summary>
[Trait("Area", "TeenPatti")]
public class TeenPattiRealGameTests : ServiceTest
{
    public TeenPattiRealGameTests(LocalServiceFixture fixture) : base(fixture) { }

    private static TeenPattiSocketManager Table => EngineObject.FindObjectOfType<TeenPattiSocketManager>()!;

    protected override bool StepsTheClock => true;

    [Fact]
    public async Task A_game_is_played_seen_shown_and_won_and_the_next_one_starts()
    {
        await _svc.TeenPattiBots(new TeenPattiBot(Plays: ["chaal", "chaal", "chaal"]));
        // The player gets three twos, a set, which beats the other hand's ace, king and five of
        // one suit.
        await _svc.TeenPattiDeal(["rp2", "bl2", "rs2"], ["bpa", "bpk", "bp5"]);
        var me = _svc.SeededUser;
        await using var app = TestApp.Start(_svc, () =>
        {
            DeviceStore.SetString("id", me.Id);
            DeviceStore.SetString("token", me.Token);
            DeviceStore.SetString("Gettpboot", "10");
        });
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        TestApp.OnMain(() => SceneLoader.Instance!.LoadScene(TeenPattiScene.Name));
        await app.Until(() => app.SceneName == TeenPattiScene.Name, "the table scene");

        // The status can name the player's turn before the controls appear, so both are awaited
        // before clicking.
        await app.Until(() => Table.TPresponseData is { game_status: 1 } s && s.chaal == me.Id && Table.canvas!.activeSelf, "the own turn");
        // Kept so that the next game can be told from this one.
        var firstGame = Table.gameID;
        app.Click("SeeBtn");
        await app.Until(() => Table.typetext!.transform.parent!.gameObject.activeInHierarchy, "the hand label");
        Assert.Equal("SET", Table.typetext!.text);
        app.Click("chaalbtn");
        // Four log entries are the two boots, the player's chaal and the computer player's. That
        // player's boot and chaal put 20 into the pot, which with the player's own 50 makes 70.
        await app.Until(() => Table.TPresponseData is { } s && s.chaal == me.Id && s.game_log.Count == 4 && Table.canvas!.activeSelf, "the own turn again");
        app.Click("ShowBtn");
        await app.Until(() => Table.TPresponseData is { game_status: 2 }, "the game over");
        Assert.Equal(me.Id, Table.TPresponseData!.winner_user_id);
        // 150.50 less the boot, a seen chaal and the show (10 + 20 + 20), plus the pot of 70.
        Assert.Equal("170.50", (await _svc.User(me.Id)).GetProperty("wallet").GetString());
        await app.Until(() => Table.TPresponseData!.winner_user_id != "" && TeenPattiTable.At(Table.profiles[0], 2)!.activeSelf, "the winner marker");

        // After the countdown the table asks for the next game, and the service deals it.
        await app.Until(() => Table.gameID != firstGame && Table.TPresponseData is { game_status: 1, game_log.Count: 2 }, "the next game");
        // The marker from the won game must be gone once the new one, with only its two boots
        // logged, is drawn.
        Assert.False(TeenPattiTable.At(Table.profiles[0], 2)!.activeSelf);
    }
}
