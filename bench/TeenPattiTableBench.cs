/*
 * Measures a Teen Patti table without a window: the cost of one frame, and the time from a status
 * request to the redrawn table. Both benchmark classes take their scene from one static builder
 * and their data from one canned reply, which the frame bench parses directly and the trigger
 * bench has served over loopback. The builder resets the static runtime and device store, so it
 * must run before objects are looked up or frames stepped. Time moves only when the code here
 * calls Runtime.Step.
 */
using System.Numerics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Client;
using Engine;
using TestSupport;

namespace Bench;

/// <summary>The Teen Patti table laid out headless, its controller fed a five-seat status reply (no connection opened).</summary>
internal static class TeenPattiBenchTable
{
    public const string Me = "1";

    public static string Reply()
    {
        // One order serves the three user lists, so an index means the same player in each; Me
        // sits second and is the only one marked seen.
        var ids = new[] { "91", Me, "92", "93", "94" };
        return JsonSerializer.Serialize(new
        {
            code = 200, active_game_id = "11", game_status = 1, table_amount = "20", game_amount = "600", chaal = "92",
            table_detail = new { boot_value = "10", pot_limit = "5000", maximum_blind = "4" },
            table_users = ids.Select(id => new { user_id = id, name = "Player " + id, wallet = "1000", profile_pic = "", user_type = "0" }),
            all_users = ids.Select(id => new { user_id = id, wallet = "980" }),
            game_users = ids.Select(id => new { user_id = id, packed = "0", seen = id == Me ? "1" : "0" }),
            game_log = new[] { new { user_id = "91", plus = "1", seen = "0", amount = "20" } },
            cards = new[] { new { card1 = "rpa", card2 = "rpk", card3 = "rpq" } },
        });
    }

    /// <summary>Builds the table; returns its controller, left switched off so that it opens no connection.</summary>
    public static TeenPattiSocketManager Build()
    {
        Debug.consoleLevel = LogType.Error;
        Environment.SetEnvironmentVariable("ENGINE_AUDIO", "off");
        // The process id in the folder name keeps two bench runs at the same time from sharing a
        // prefs file.
        var dir = Path.Combine(Path.GetTempPath(), "cardgame-bench-tp-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        DeviceStore.ResetForTests(Path.Combine(dir, "prefs.json"));
        DeviceStore.SetString("id", Me);
        Runtime.Reset();
        return Runtime.Build(() =>
        {
            new GameObject("APIManager").AddComponent<APIManager>();
            var canvas = Ui.Canvas("TeenPattiCanvas");
            Ui.Image(Ui.Fill("Background", canvas.transform), Color.white, Art.Felt(new Color(0.1f, 0.16f, 0.2f), Art.Night, "tp-room"));
            Ui.Image(Ui.Rect("Table", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(1560, 780)), Color.white, TeenPattiArt.Table());
            var root = new GameObject("Manager (1)");
            var go = new GameObject("TeenPattiSocketManager");
            go.transform.SetParent(root.transform);
            // Switched off before the component is added, so the controller never sits on an
            // active object; the benches call its methods directly instead.
            go.SetActive(false);
            var tp = go.AddComponent<TeenPattiSocketManager>();
            TeenPattiScene.Build(canvas.transform, tp);
            return tp;
        });
    }
}

/// <summary>One headless frame of "TeenPatti_GamePlay" with five seats drawn, the turn bar running and 30 coins on the table.</summary>
[MemoryDiagnoser]
public class TeenPattiFrameBench
{
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        var tp = TeenPattiBenchTable.Build();
        // Set by hand, since the switched-off controller fetches nothing; the drawing calls below
        // come after it because they show this reply.
        tp.TPresponseData = APIManager.SafeDeserialize<TPGameResponseData>(TeenPattiBenchTable.Reply());
        tp.showTableUsers();
        tp.UpdateUI();
        tp.showandsideshowbtn();
        tp.profiles[2].GetComponent<ChaalSlider>()!.ischaal = true;
        tp.chaaltimer = 12;
        var pot = GameObject.Find("clipmote (1)")!.GetComponent<GetCoin>()!;
        for (int i = 0; i < 30; i++)
        {
            var coin = TeenPattiArt.Copy(tp.coin!, tp.coin!.transform.parent!);
            // The remainder spreads the coins over the pot's places in turn: with 4 places, coin 5
            // lands on place 1. The pot needs at least one place, or the remainder divides by
            // zero.
            coin.transform.position = pot.coins[i % pot.coins.Count].transform.position;
            coin.transform.localScale = new Vector3(1, 1, 1);
            coin.GetComponent<CoinAmount>()!.coinamount!.text = (10 * (i + 1)).ToString();
            tp.coinslist.Add(coin);
        }
        // Five frames run unmeasured, so that the first frames' one-off work is not charged to the
        // benchmark.
        for (int i = 0; i < 5; i++) Runtime.Step(1 / 60.0);
    }

    [Benchmark]
    public int Frame()
    {
        Runtime.Step(1 / 60.0);
        // The list is reused between calls; without the clear, each frame would add to the last
        // one's entries.
        _list.Clear();
        UIRenderer.BuildDrawList(_list, new Vector2(1920, 1080));
        return _list.Count;
    }
}

/// <summary>
/// From a "trigger" to the redrawn table (status post on loopback, parse, redraw of five seats), against the bare
/// HTTP round trip of the same post to the local service.
/// </summary>
public class TeenPattiTriggerBench
{
    private LocalService _service = null!;
    private TeenPattiSocketManager _tp = null!;
    private HttpClient _http = null!;

    [GlobalSetup]
    public void Setup()
    {
        _service = LocalService.Start().GetAwaiter().GetResult();
        // Both benchmarks post to this path and get the same body, so the gap between their times
        // is the client's own work.
        _service.BehaveReply("/api/game/status", 200, TeenPattiBenchTable.Reply()).GetAwaiter().GetResult();
        _tp = TeenPattiBenchTable.Build();
        // BaseUrl ends in a slash, which BareStatusPost relies on when it appends its path; the
        // hosts here are given without it.
        AppSettings.Current = new AppSettings
        {
            ApiHost = _service.BaseUrl.TrimEnd('/'), SocketHost = _service.BaseUrl.TrimEnd('/'), SiteHost = _service.BaseUrl.TrimEnd('/'),
            ApiToken = _service.ApiToken,
        };
        _http = new HttpClient();
        Runtime.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => _service.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark(Baseline = true)]
    public int BareStatusPost()
    {
        using var form = new MultipartFormDataContent();
        foreach (var (k, v) in new[] { ("user_id", TeenPattiBenchTable.Me), ("table_id", "7"), ("game_id", "11"), ("token", "") })
            form.Add(new StringContent(v), k);
        using var request = new HttpRequestMessage(HttpMethod.Post, _service.BaseUrl + "api/game/status") { Content = form };
        // The service parses the form only when this header holds the valid token.
        request.Headers.Add("Token", _service.ApiToken);
        using var reply = _http.Send(request);
        return reply.Content.ReadAsStringAsync().GetAwaiter().GetResult().Length;
    }

    /// <summary>The trigger handler's status routine, frames stepped back to back until the table is redrawn.</summary>
    [Benchmark]
    public int TriggerToRedraw()
    {
        // A non-null reply is the loop's end signal, so the previous call's reply must go first or
        // the loop would stop at its first step.
        _tp.TPresponseData = null;
        var routine = _tp.Request();
        var frames = 0;
        while (routine.MoveNext())
        {
            // Waits are spun out here instead of being checked once a frame, so frame pacing adds
            // nothing to the time. Any other yielded value resumes at once.
            if (routine.Current is YieldInstruction wait)
                while (wait.keepWaiting) Thread.Yield();
            if (_tp.TPresponseData != null) break; // drawn: what follows is the turn mark a second later
            frames++;
        }
        Runtime.Step(1 / 60.0);
        // Counts the yields before the reply was in: if the third MoveNext brings it, the result
        // is 2.
        return frames;
    }
}
