/*
 * Measures how long the client's frames get when a status reply is hugely inflated. For each table
 * the run obtains a normal status, With swells chosen lists in a copy of it, and the service is
 * told to serve that copy before a "trigger" makes the client ask for it. LongestFrame then steps
 * the app until a new status object shows that the reply was taken in, and Report compares the
 * worst frame with the limit. The verdicts are combined into the exit code.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Client;
using Engine;
using TestSupport;

namespace Bench;

/// <summary>
/// A measured run against the local service (`dotnet run -c Release --project bench -- oversized-replies`): the
/// player sits headless at a Point table and at a Teen Patti table; each is sent status replies far larger than a
/// table holds (10,000 seats, 100,000 open-pile and discarded cards, 100,000 points or log rows), and every frame
/// from the "trigger" to the redrawn table is timed. Prints the longest frame of each reply; the target is that no
/// frame takes over 50 ms. Exits 1 when one does.
/// </summary>
public static class OversizedReplyRun
{
    public const double LongestFrameMs = 50;

    public static async Task<int> Run(string[] args)
    {
        await using var svc = await LocalService.Start();
        // The single & runs the Teen Patti part even when the Point part has failed, so both sets
        // of figures are printed.
        bool ok = await Point(svc) & await TeenPatti(svc);
        Console.WriteLine(ok ? "no frame over " + LongestFrameMs + " ms" : "a frame took over " + LongestFrameMs + " ms");
        return ok ? 0 : 1;
    }

    private static async Task<bool> Point(LocalService svc)
    {
        var (app, table) = await PointTriggerRun.AtDealtTable(svc, PointTriggerRun.Point);
        // A deconstructed tuple cannot be declared with await using, so this second name is what
        // disposes the app at the end.
        await using var running = app;
        await svc.SetClockScale(0.01); // the table stands still while it is measured
        string me = svc.SeededUser.Id;
        // A real reply from the service is the base, so only the lists named below differ from
        // what the table normally receives.
        var status = JsonNode.Parse(await StatusBody(svc, "api/rummy/status", table.socketResponse.table_data[0].table_id, table.gameID))!.AsObject();

        bool ok = true;
        foreach (var (what, body) in new (string, JsonObject)[]
        {
            ("10,000 seats", With(status, me, ("table_users", 10_000), ("all_users", 10_000), ("game_users", 10_000))),
            ("100,000 open-pile and discarded cards", With(status, me, ("drop_card", 100_000), ("discarded_card", 100_000))),
            ("100,000 points and log rows", With(status, me, ("points", 100_000), ("game_log", 100_000))),
        })
        {
            // The reply must be in place before the trigger is sent, or the client's post could
            // get the ordinary status.
            await svc.BehaveReply("/api/rummy/status", 200, body.ToJsonString(), count: 1);
            // The old object is kept because a different reference in LatestStatus is the sign
            // that the new reply has arrived.
            var before = table.LatestStatus;
            await svc.SocketEmit("/rummy", "trigger", "call_status", svc.SeededUser.Id);
            ok &= Report("Point table, " + what, LongestFrame(app, () => !ReferenceEquals(table.LatestStatus, before)));
        }
        return ok;
    }

    private static async Task<bool> TeenPatti(LocalService svc)
    {
        await svc.KeepTeenPattiTableOut(); // only the run answers
        await using var app = TestApp.Start(svc, () =>
        {
            DeviceStore.SetString("id", svc.SeededUser.Id);
            DeviceStore.SetString("token", svc.SeededUser.Token);
            DeviceStore.SetString("Gettpboot", "10");
        });
        app.Timeout = TimeSpan.FromSeconds(60);
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        TestApp.OnMain(() => SceneLoader.Instance!.LoadScene(TeenPattiScene.Name));
        await app.Until(() => app.SceneName == TeenPattiScene.Name, "the Teen Patti table");
        // The run plays the server here: it steps the app until the client's join arrives, then
        // answers with table id 7 and waits for the client to store it.
        var get = svc.NextSocketEvent("/teenpatti", "get-table", 0, svc.SeededUser.Id);
        await app.Until(() => get.IsCompleted, "the join");
        await svc.SocketEmit("/teenpatti", "get-table", new { code = 200, message = "ok", table_data = new[] { new { table_id = "7" } } }, svc.SeededUser.Id);
        var tp = EngineObject.FindObjectOfType<TeenPattiSocketManager>()!;
        await app.Until(() => tp.TableID == "7", "the table id");

        string me = svc.SeededUser.Id;
        // This status is written by hand with two seats. The second one, "91", gives With an entry
        // of another player to copy.
        var status = new JsonObject
        {
            ["code"] = 200, ["active_game_id"] = "11", ["game_status"] = 1, ["table_amount"] = "20", ["game_amount"] = "600", ["chaal"] = "91",
            ["table_detail"] = new JsonObject { ["boot_value"] = "10", ["pot_limit"] = "5000", ["maximum_blind"] = "4" },
            ["table_users"] = new JsonArray(Seat(me), Seat("91")),
            ["all_users"] = new JsonArray(Seat(me), Seat("91")),
            ["game_users"] = new JsonArray(new JsonObject { ["user_id"] = me, ["packed"] = "0", ["seen"] = "0" },
                new JsonObject { ["user_id"] = "91", ["packed"] = "0", ["seen"] = "0" }),
            ["game_log"] = new JsonArray(new JsonObject { ["user_id"] = "91", ["plus"] = "1", ["seen"] = "0", ["amount"] = "20" }),
        };
        bool ok = true;
        foreach (var (what, body) in new (string, JsonObject)[]
        {
            ("10,000 seats", With(status, me, ("table_users", 10_000), ("all_users", 10_000), ("game_users", 10_000))),
            ("100,000 log rows", With(status, me, ("game_log", 100_000))),
        })
        {
            await svc.BehaveReply("/api/game/status", 200, body.ToJsonString(), count: 1);
            var before = tp.TPresponseData;
            await svc.SocketEmit("/teenpatti", "trigger", "call_status", me);
            ok &= Report("Teen Patti table, " + what, LongestFrame(app, () => !ReferenceEquals(tp.TPresponseData, before)));
        }
        return ok;
    }

    /// <summary>
    /// Each call makes a new object, because a JsonNode can have only one parent and the same seat
    /// is needed in two arrays.
    /// </summary>
    private static JsonObject Seat(string id) => new()
    {
        ["user_id"] = id, ["name"] = "Player " + id, ["wallet"] = "1000", ["profile_pic"] = "", ["user_type"] = "0",
    };

    /// <summary>The reply with each named list made that long: its own entries first, then copies of another player's (or of its last) entry.</summary>
    private static JsonObject With(JsonObject status, string me, params (string List, int Count)[] lists)
    {
        // Working on a clone leaves the caller's status as it was, so each case grows from the
        // same small reply.
        var body = status.DeepClone().AsObject();
        foreach (var (name, count) in lists)
        {
            var list = body[name] as JsonArray ?? new JsonArray();
            // The template is the last entry with a user_id other than the player's, else the last
            // entry of the list, else a BL9 card when the list is empty or missing.
            var model = list.LastOrDefault(e => e is JsonObject o && (string?)o["user_id"] is { } id && id != me)
                ?? list.LastOrDefault() ?? new JsonObject { ["card"] = "BL9" };
            model = model.DeepClone();
            // The entries are cloned because a node that already has a parent cannot be added to
            // another array.
            var grown = new JsonArray(list.Select(e => e?.DeepClone()).ToArray());
            // Two seats grown to 10,000 run i from 2 to 9,999 and get ids 100002 to 109999. A list
            // that is already long enough gains nothing.
            for (int i = grown.Count; i < count; i++)
            {
                var entry = model.DeepClone();
                // Copies get distinct ids so that they count as different players; "points" rows
                // keep the template's id, and entries without a user_id stay plain copies.
                if (entry is JsonObject o && o.ContainsKey("user_id") && name != "points") o["user_id"] = (100_000 + i).ToString();
                grown.Add(entry);
            }
            body[name] = grown;
        }
        return body;
    }

    /// <summary>Runs frames until the reply is drawn and ten more; the longest frame in milliseconds.</summary>
    private static double LongestFrame(TestApp app, Func<bool> drawn)
    {
        // Remembering the log length lets the timeout message quote only what was logged during
        // this wait.
        int logged = app.Log.Count;
        var cap = TimeSpan.FromSeconds(app.Host.FrameSeconds);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        double longest = 0;
        // Stays at -1 until the reply is seen; that frame makes it 0 and ten more bring it to 10,
        // which ends the loop. The frames before the redraw count towards the longest too.
        int after = -1;
        while (after < 10)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the oversized reply was never drawn: " + string.Join(" | ", app.Log.Skip(logged).Select(l => l.text)));
            // Waiting happens before the stopwatch starts, so only the work of Step is measured.
            OutsideWork.WaitForProgress(cap);
            var clock = Stopwatch.StartNew();
            app.Step();
            longest = Math.Max(longest, clock.Elapsed.TotalMilliseconds);
            if (after >= 0 || drawn()) after++;
        }
        return longest;
    }

    private static bool Report(string what, double ms)
    {
        Console.WriteLine($"{what}: longest frame {ms:0.0} ms");
        // A frame of exactly 50 ms still passes.
        return ms <= LongestFrameMs;
    }

    /// <summary>
    /// Posts the seeded player's own status request, with the token in the form and the API token
    /// in a header, and returns the raw body for Point to parse.
    /// </summary>
    private static async Task<string> StatusBody(LocalService svc, string path, string table, string game)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, svc.Url(path))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["user_id"] = svc.SeededUser.Id, ["table_id"] = table, ["game_id"] = game, ["token"] = svc.SeededUser.Token,
            }),
        };
        request.Headers.Add("Token", svc.ApiToken);
        using var reply = await http.SendAsync(request);
        return await reply.Content.ReadAsStringAsync();
    }
}
