using System.Text.Json;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>
/// The Teen Patti table when replies come late or again: a status reply asked before leaving, and "get-table"
/// answered again (each reconnect asks for the table) before a game, or while a round end is under way.
/// </summary>
[Trait("Area", "TeenPatti")]
public class TeenPattiLateRepliesTests : ServiceTest
{
    public TeenPattiLateRepliesTests(LocalServiceFixture fixture) : base(fixture) { }

    // Late replies come on the app's clock, frames late however busy the machine is.
    protected override bool StepsTheClock => true;

    private const string Ns = TeenPattiSteps.Ns, StatusPath = "/api/game/status";
    private string Me => _svc.SeededUser.Id;
    private static TeenPattiSocketManager Table => EngineObject.FindObjectOfType<TeenPattiSocketManager>()!;

    private Task Emit(string evt, object payload) => _svc.SocketEmit(Ns, evt, payload, Me);

    private Task SeatReply(string table = "7") => Emit("get-table", new { code = 200, message = "ok", table_data = new[] { new { table_id = table } } });

    private async Task<TestApp> Seated()
    {
        await _svc.KeepTeenPattiTableOut(); // only the test answers
        var app = await TeenPattiSteps.AtHome(_svc, "10");
        await TeenPattiSteps.Open(app, TeenPattiScene.Name);
        await TeenPattiSteps.Received(_svc, app, "get-table");
        await SeatReply();
        await app.Until(() => Table.TableID == "7", "the table id");
        return app;
    }

    private object Waiting(string gameId) => new
    {
        code = 200,
        active_game_id = gameId,
        game_status = 0,
        table_users = new[] { new { user_id = Me, name = "Me", wallet = "1000", profile_pic = "", user_type = "0" } },
    };

    /// <summary>A game just won by the other player, the own player having packed.</summary>
    private object Over() => new
    {
        code = 200,
        active_game_id = "11",
        game_status = 2,
        table_detail = new { boot_value = "10", pot_limit = "5000", maximum_blind = "4" },
        table_users = new[] { new { user_id = "91", name = "Asha", wallet = "560", profile_pic = "", user_type = "0" },
            new { user_id = Me, name = "Me", wallet = "980", profile_pic = "", user_type = "0" } },
        game_users = new[] { new { user_id = "91", name = "Asha", seen = "1", packed = "0", card1 = "rpa", card2 = "rpk", card3 = "rpq" },
            new { user_id = Me, name = "Me", seen = "0", packed = "1", card1 = "", card2 = "", card3 = "" } },
        game_log = new[] { new { user_id = Me, plus = "0", seen = "0", amount = "0" } },
        table_amount = "10",
        game_amount = "40",
        chaal = "",
        winner_user_id = "91",
    };

    private async Task Drawn(TestApp app, object reply)
    {
        await _svc.BehaveReply(StatusPath, 200, JsonSerializer.Serialize(reply));
        var before = Table.TPresponseData;
        await Emit("trigger", "call_status");
        await app.Until(() => !ReferenceEquals(Table.TPresponseData, before), "the redraw");
    }

    private async Task<int> StatusPosts() =>
        (await _svc.Requests()).EnumerateArray().Count(r => string.Equals(r.GetProperty("path").GetString(), StatusPath, StringComparison.OrdinalIgnoreCase));

    /// <summary>The "start-game" events the table sent after <paramref name="after"/>, counted once a later event shows all have arrived.</summary>
    private async Task<int> StartsSince(TestApp app, long after)
    {
        var mark = await TeenPattiSteps.LastSeq(_svc);
        TestApp.OnMain(() => Table.SeeGame());
        await TeenPattiSteps.Received(_svc, app, "see-card", mark);
        return (await _svc.SocketsReceived(Ns, "start-game", Me, after)).Count;
    }

    [Fact]
    public async Task The_table_asked_for_its_status_redraws_from_the_reply_and_a_label_without_its_value_shows_no_bare_prefix()
    {
        await using var app = await Seated();
        Assert.Equal("", Table.sockettimertext!.text);
        Assert.Equal(("", "", ""), (Table.boot!.text, Table.pot!.text, Table.max!.text));
        var before = Table.TPresponseData;
        await _svc.BehaveReply(StatusPath, 200, JsonSerializer.Serialize(Waiting("")), count: 1);
        TestApp.OnMain(() => Table.API_CALL_status());
        await app.Until(() => !ReferenceEquals(Table.TPresponseData, before), "the redraw");
        Assert.False(Table.info!.text.StartsWith('#'), Table.info.text);

        await _svc.BehaveReply(StatusPath, 200, JsonSerializer.Serialize(Waiting("21")), count: 1);
        TestApp.OnMain(() => Table.API_CALL_status());
        await app.Until(() => Table.TPresponseData?.active_game_id == "21", "the redraw of game 21");
        Assert.StartsWith("#21", Table.info.text);
    }

    [Fact]
    public async Task A_status_reply_asked_before_leaving_is_not_drawn_after_the_leave()
    {
        await using var app = await Seated();
        await Drawn(app, Waiting("11"));
        int posts = await StatusPosts();
        await _svc.BehaveLateReply(StatusPath, JsonSerializer.Serialize(Waiting("12")), 700);
        await Emit("trigger", "call_status");
        while (await StatusPosts() == posts) app.Step(); // the slow post is at the service
        app.Click("BackBtn");
        await TeenPattiSteps.Received(_svc, app, "leave-table");
        await app.Until(() => Table.TPresponseData!.active_game_id != "11" || app.Log.Any(l => l.text.Contains("status reply")), "the late reply");
        Assert.Equal("11", Table.TPresponseData!.active_game_id);
        Assert.Equal(TeenPattiScene.Name, app.SceneName);
    }

    [Fact]
    public async Task The_table_answered_again_after_a_reconnect_sends_one_start_not_one_per_answer()
    {
        await using var app = await Seated();
        long seated = await TeenPattiSteps.LastSeq(_svc);
        await SeatReply("8"); // as after a reconnect
        await app.Until(() => Table.TableID == "8", "the second answer");
        app.StepSeconds(8);
        Assert.Equal(1, await StartsSince(app, seated));
    }

    [Fact]
    public async Task No_start_goes_out_while_a_round_end_runs_only_the_restarts_own()
    {
        await using var app = await Seated();
        long seated = await TeenPattiSteps.LastSeq(_svc);
        await Drawn(app, Over()); // joined as a game ended: its round end runs
        await SeatReply("8"); // a reconnect during the round end
        await app.Until(() => Table.TableID == "8", "the second answer");
        app.StepSeconds(8); // past the first start's 7 s, inside the round end and its countdown
        Assert.Equal(0, await StartsSince(app, seated));

        await TeenPattiSteps.Received(_svc, app, "start-game", seated);
        Assert.Equal(1, await StartsSince(app, seated));
    }
}
