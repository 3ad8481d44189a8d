/*
 * Drives the lobby panel on the home screen against prepared table lists. Tables sets the next
 * reply, AtHome brings the app to a home screen ready for clicks, and OpenFromTile opens the
 * panel, which makes it ask for the list. The tests then follow the reply into listofroom, the
 * stored boot "Gettpboot" and the change of scene.
 */
using System.Text.Json;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The Teen Patti lobby on the home screen: rows, a row's Play, the seated player's return, and asking again on each opening.</summary>
[Trait("Area", "TeenPatti")]
public class TeenPattiLobbyTests : ServiceTest
{
    public TeenPattiLobbyTests(LocalServiceFixture fixture) : base(fixture) { }

    private const string ListPath = "/api/game/get_table_master";
    private static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");
    /// <summary>
    /// The panel is inactive until its tile is clicked, so the search has to include inactive
    /// objects.
    /// </summary>
    private static TeenPattiGetTable Lobby => EngineObject.FindObjectOfType<TeenPattiGetTable>(includeInactive: true)!;

    /// <summary>
    /// Row values derive from the boot and its index: "50" in second place gives a minimum of 5000,
    /// a limit of 50000 and 4 members online. With no boots the list is empty.
    /// </summary>
    private Task Tables(int code, params string[] boots) => _svc.BehaveReply(ListPath, 200, JsonSerializer.Serialize(new
    {
        code,
        message = "ok",
        table_data = boots.Select((b, i) => new { id = (i + 1).ToString(), boot_value = b, min_amount = b + "00", pot_limit = b + "000", online_members = (i + 3).ToString() }),
    }));

    private async Task<TestApp> AtHome()
    {
        // The stored boot starts empty, so a value found later was written by the lobby.
        var app = await TeenPattiSteps.AtHome(_svc, "");
        await Account.PopupTestBase.CloseWhatOpensByItself(app);
        // The tiles slide in, and a click is only tried once they are in place.
        var tiles = EngineObject.FindObjectOfType<GameIconSlideAnimation>()!;
        await app.Until(() => tiles.isVisible, "the tiles");
        return app;
    }

    /// <summary>The Teen Patti tile clicked as a player does: its lobby panel opens.</summary>
    private static void OpenFromTile(TestApp app)
    {
        app.Click("Tile Teen Patti");
        Assert.True(Lobby.gameObject.activeInHierarchy);
    }

    private async Task<int> ListRequests() =>
        (await _svc.Requests()).EnumerateArray().Count(r => r.GetProperty("path").GetString()!.Equals(ListPath, StringComparison.OrdinalIgnoreCase));

    [Fact]
    public async Task The_rows_list_each_table_and_play_stores_that_rows_boot_and_opens_the_table()
    {
        await Tables(200, "10", "50", "100");
        await using var app = await AtHome();
        OpenFromTile(app);
        await app.Until(() => Lobby.listofroom.Count == 3, "three rows");
        var second = Lobby.listofroom[1];
        Assert.Equal(new[] { "50", "5000", "50000", "4" }, Enumerable.Range(0, 4).Select(i => TeenPattiTable.TextAt(second, i)!.text));
        app.StepSeconds(0.5);
        app.Screenshot(Path.Combine(Shots, "teenpatti-lobby.png"));

        // Shown again: the rows are cleared and the list asked for anew.
        int asked = await ListRequests();
        // The new reply is set before the panel is reopened, because reopening sends the request
        // at once.
        await Tables(200, "20", "200");
        TestApp.OnMain(() => { Lobby.gameObject.SetActive(false); Lobby.gameObject.SetActive(true); });
        await app.Until(() => Lobby.listofroom.Count == 2, "the new rows");
        Assert.Equal(asked + 1, await ListRequests());
        // Counts what is really under the parent, since listofroom alone would not show old rows
        // left on screen.
        Assert.Equal(2, Lobby.tableparent!.Children.Count(t => t.gameObject.activeSelf && t.gameObject.IsAlive()));

        // Child 4 of a row is its Play button; row 1 of the new list carries boot 200.
        TestApp.OnMain(() => Lobby.listofroom[1].transform.GetChild(4).GetComponent<Button>()!.onClick.Invoke());
        await app.Until(() => app.SceneName == TeenPattiScene.Name, "the table");
        Assert.Equal("200", DeviceStore.GetString("Gettpboot", ""));
    }

    [Fact]
    public async Task A_seated_player_is_taken_to_the_table_after_two_seconds()
    {
        await Tables(205);
        await using var app = await AtHome();
        OpenFromTile(app);
        await app.Until(() => Lobby.responseData?.code == 205, "the reply");
        // The reply has no rows, so this 10 cannot come from one.
        Assert.Equal("10", DeviceStore.GetString("Gettpboot", ""));
        Assert.Empty(Lobby.listofroom);
        // Stops just short of the two seconds to show that the move is delayed.
        app.StepSeconds(1.8);
        Assert.Equal("HomePage", app.SceneName);
        await app.Until(() => app.SceneName == TeenPattiScene.Name, "the table");
    }
}
