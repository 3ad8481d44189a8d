/*
 * Runs TPSocketManager in a small scene built by the test, while the service's own table is kept
 * out so that the test plays the server. AtTable stores a boot of 50, opens the scene and waits
 * for the table's "get-table" request. Each test then emits the answers over the socket and waits
 * for the table's state to follow. One test seats four users and drives a seat's timer bar; the
 * other refuses the seat and expects the way home.
 */
using System.Numerics;
using System.Text.Json;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The reduced Teen Patti table on a test scene of its own: joining, the seats from the status, game ids, and a refused seat.</summary>
[Trait("Area", "TeenPatti")]
public class ReducedTeenPattiTableTests : ServiceTest
{
    public ReducedTeenPattiTableTests(LocalServiceFixture fixture) : base(fixture) { }

    private const string Ns = "/teenpatti", SceneName = "TPReduced_Test";
    private string Me => _svc.SeededUser.Id;
    private static TPSocketManager Table => EngineObject.FindObjectOfType<TPSocketManager>()!;

    /// <summary>
    /// The object is inactive while the component is added, so its start-up code runs only at
    /// SetActive(true), when profiles already holds the four seats. They stand at x = -600, -200,
    /// 200 and 600, the first built as the player's own.
    /// </summary>
    private static void BuildScene()
    {
        var canvas = Ui.Canvas("ReducedCanvas");
        var go = new GameObject("Reduced");
        go.SetActive(false);
        var table = go.AddComponent<TPSocketManager>();
        for (int i = 0; i < 4; i++)
            table.profiles.Add(TeenPattiSeats.Seat(canvas.transform, i, new Vector2(-600 + i * 400, 0), own: i == 0, pot: null, reduced: true));
        go.SetActive(true);
    }

    private Task<JsonElement> Received(TestApp app, string evt, long after = 0) => TeenPattiSteps.Received(_svc, app, evt, after);

    private async Task<TestApp> AtTable()
    {
        await _svc.KeepTeenPattiTableOut(); // only the test answers
        var app = await TeenPattiSteps.AtHome(_svc, "50");
        // The scene registry outlives a single test, so the name is registered only once.
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, BuildScene);
        await TeenPattiSteps.Open(app, SceneName);
        var join = await Received(app, "get-table");
        Assert.Equal("50", join.GetProperty("boot_value").GetString());
        return app;
    }

    [Fact]
    public async Task It_seats_the_players_own_first_follows_the_game_id_and_asks_the_status_only_on_call_status()
    {
        await using var app = await AtTable();
        await _svc.SocketEmit(Ns, "get-table", new { code = 200, table_data = new[] { new { table_id = "7" } } }, Me);
        await app.Until(() => Table.TableID == "7", "the table id");
        var users = new[] { ("91", "Asha"), ("92", "Ravi"), (Me, "Me"), ("93", "Kiran") }
            .Select(u => new { user_id = u.Item1, name = u.Item2, wallet = "100", profile_pic = "" });
        await _svc.BehaveReply("/api/game/status", 200, JsonSerializer.Serialize(new { table_users = users, active_game_id = "3" }));

        // A numeric trigger only sets the game id. The status reply is already prepared, yet
        // TPresponseData must stay null until "call_status" arrives.
        await _svc.SocketEmit(Ns, "trigger", "21", Me);
        await app.Until(() => Table.gameID == "21", "the game id");
        Assert.Null(Table.TPresponseData);

        await _svc.SocketEmit(Ns, "timer", "17", Me);
        await _svc.SocketEmit(Ns, "trigger", "call_status", Me);
        await app.Until(() => Table.TPresponseData != null, "the status");
        // The player moves from third to first and the others keep their reply order; a rotation
        // would have given Me, 93, 91, 92.
        Assert.Equal(new[] { Me, "91", "92", "93" }, Table.placementdata.Select(u => u.user_id));
        Assert.Equal(new[] { "Me", "Asha", "Ravi", "Kiran" }, Table.profiles.Select(s => TeenPattiTable.TextAt(s, 0, 0, 1)!.text));
        Assert.Equal("92", Table.profiles[2].GetComponent<TPChaalSlider>()!.id);
        Assert.Equal(17, Table.chaaltimer);

        var bar = Table.profiles[1].GetComponent<TPChaalSlider>()!;
        // The reply names nobody's turn, so the test marks it by hand and steps one frame to let
        // the bar redraw. With 17 of 30 seconds left it stands at 13/30, about 0.433.
        bar.ischaal = true;
        app.Step();
        Assert.Equal((30f - 17f) / 30f, bar.slider!.value, 3);
        Assert.Equal("17", bar.timertext!.text);
    }

    [Fact]
    public async Task A_refused_seat_leaves_as_the_full_table_does()
    {
        await using var app = await AtTable();
        await _svc.SocketEmit(Ns, "get-table", new { code = 406, message = "Not enough coins" }, Me);
        await app.Until(() => app.ToastText == "Not enough coins", "the refusal");
        await Received(app, "leave-table");
        await _svc.SocketEmit(Ns, "leave-table", new { code = 200 }, Me);
        await app.Until(() => app.SceneName == "HomePage", "home");
    }
}
