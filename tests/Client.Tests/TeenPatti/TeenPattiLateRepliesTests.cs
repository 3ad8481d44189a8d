using System.Text.Json;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>
/// The Teen Patti table when replies come late, twice or out of order: status replies overtaken by newer ones, a
/// "get-table" answered again after a reconnect, and server text on the table's labels.
/// </summary>
[Trait("Area", "TeenPatti")]
public class TeenPattiLateRepliesTests : ServiceTest
{
    public TeenPattiLateRepliesTests(LocalServiceFixture fixture) : base(fixture) { }

    private const string Ns = TeenPattiSteps.Ns, StatusPath = "/api/game/status";
    private string Me => _svc.SeededUser.Id;
    private static TeenPattiSocketManager Table => EngineObject.FindObjectOfType<TeenPattiSocketManager>()!;

    private Task Emit(string evt, object payload) => _svc.SocketEmit(Ns, evt, payload, Me);

    private async Task<TestApp> Seated()
    {
        await _svc.KeepTeenPattiTableOut(); // only the test answers
        var app = await TeenPattiSteps.AtHome(_svc, "10");
        await TeenPattiSteps.Open(app, TeenPattiScene.Name);
        await TeenPattiSteps.Received(_svc, app, "get-table");
        await Emit("get-table", new { code = 200, message = "ok", table_data = new[] { new { table_id = "7" } } });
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

    private async Task<int> StatusPosts() =>
        (await _svc.Requests()).EnumerateArray().Count(r => string.Equals(r.GetProperty("path").GetString(), StatusPath, StringComparison.OrdinalIgnoreCase));

    /// <summary>Runs frames until the service has received <paramref name="count"/> status posts in all.</summary>
    private async Task UntilStatusPosts(TestApp app, int count)
    {
        while (true)
        {
            var seen = StatusPosts();
            await app.Until(() => seen.IsCompleted, "the request log");
            if (await seen >= count) return;
            app.Step();
        }
    }

    [Fact]
    public async Task A_status_reply_overtaken_by_a_newer_one_does_not_draw_the_older_game_back()
    {
        await using var app = await Seated();
        int posts = await StatusPosts();

        // The first post is answered late, with what the service held then (the player not yet at the table).
        await _svc.Behave(StatusPath, "delay:1000", count: 1);
        await Emit("trigger", "call_status");
        await UntilStatusPosts(app, posts + 1);
        await _svc.BehaveReply(StatusPath, 200, JsonSerializer.Serialize(Waiting("12")), count: 1);
        await Emit("trigger", "12");
        await app.Until(() => Table.TPresponseData?.active_game_id == "12", "the newer status");

        await app.Until(() => app.Log.Any(l => l.text.Contains("status reply arrived late")) || Table?.gameID != "12" || app.SceneName != TeenPattiScene.Name,
            "the late reply");
        Assert.Equal(TeenPattiScene.Name, app.SceneName);
        Assert.Equal("12", Table.gameID);
        Assert.Equal("12", Table.TPresponseData!.active_game_id);
    }
}
