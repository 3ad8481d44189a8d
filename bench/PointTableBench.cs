using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Client;
using Engine;
using TestSupport;

namespace Bench;

/// <summary>One frame (update and draw) of "Rummy_13" headless with six occupied seats and fourteen cards in the hand.</summary>
[MemoryDiagnoser]
public class PointTableFrameBench
{
    private TestApp? _app;

    [GlobalSetup]
    public void Setup()
    {
        _app = TestApp.Start(null, () => DeviceStore.SetString("id", "1"));
        RummyHand.Open(_app, "rpa rp2 rp3 bl5 bl6 bl7 bl8 rs9 rs10 rsj bp4 bp5 bp6 bpk", "rs2").GetAwaiter().GetResult();
        var table = EngineObject.FindObjectOfType<CachetaConnection>()!;
        var status = new CachetaGameData { active_game_id = "1001", game_status = 1, chaal = "1", joker = "RS2" };
        for (int i = 0; i < 6; i++)
            status.table_users.Add(new TableUser { user_id = (i == 0 ? 1 : 9000 + i).ToString(), name = "Player " + i, wallet = "1000.00" });
        status.drop_card.Add(new DropCard { card = "BL9" });
        table.gameDataList.Add(status);
        table.showTableUsers();
        table.displaylatestdropcardtrigger();
        foreach (var seat in table.profiles) seat.GetComponent<PointRummyChaalSlider>()!.StartChaal();
        _app.StepSeconds(3);
    }

    [Benchmark]
    public int Frame()
    {
        _app!.Step();
        return _app.Host.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _app?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>
/// A measured run against the local service (`dotnet run -c Release --project bench -- point-trigger [rounds]`, or
/// `deal-trigger`): the player sits at a two-player table headless; each round asks for a snapshot as a "trigger"
/// does (status post on loopback, parse, redraw of the table) and times it until the table is redrawn, then times
/// the bare HTTP round trip of the same post. Prints the medians and their ratio.
/// </summary>
public static class PointTriggerRun
{
    /// <summary>A table the run sits at: its scene, status path, the stored choice and its computer players.</summary>
    public sealed record Seat(string Scene, string StatusPath, Func<LocalService, Task> Bots, Action<LocalService> Choice);

    public static readonly Seat Point = new("Rummy_13", "api/rummy/status", svc => svc.RummyBots("pass"), _ =>
    {
        DeviceStore.SetString("Getpointboot", "8.00");
        DeviceStore.SetString("Getpointplayer", "2");
    });

    public static readonly Seat Deal = new("DealRummy", "api/RummyDeal/status", svc => svc.DealBots("pass"), _ =>
    {
        DeviceStore.SetString("Getdealid", LocalService.DealRoomId);
        DeviceStore.SetString("Getdealboot", LocalService.DealBoot);
        DeviceStore.SetString("Getdealplayer", "0");
    });

    public static Task<int> Run(string[] args) => Run(args, Point);

    /// <summary>The seeded player headless at a dealt two-player table of the service, against a computer that passes.</summary>
    internal static async Task<(TestApp App, RummyTableBase Table)> AtDealtTable(LocalService svc, Seat seat)
    {
        await seat.Bots(svc);
        var app = TestApp.Start(svc, () =>
        {
            DeviceStore.SetString("id", svc.SeededUser.Id);
            DeviceStore.SetString("token", svc.SeededUser.Token);
            seat.Choice(svc);
        });
        app.Timeout = TimeSpan.FromSeconds(60);
        await app.Until(() => SceneManager.GetActiveScene().name == "HomePage" || SceneManager.GetActiveScene().name == "LoginRegister", "the first scene");
        SceneManager.LoadScene(seat.Scene);
        await app.Until(() => EngineObject.FindObjectOfType<RummyTableBase>() is { LatestStatus.game_status: 1 } t
            && t.Hand is { spawnedCards.Count: 13 }, "a dealt table");
        return (app, EngineObject.FindObjectOfType<RummyTableBase>()!);
    }

    public static async Task<int> Run(string[] args, Seat seat)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
        await using var svc = await LocalService.Start();
        var (app, table) = await AtDealtTable(svc, seat);
        await using var running = app;

        var redraw = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            var before = table.LatestStatus;
            var clock = Stopwatch.StartNew();
            TestApp.OnMain(() => table.API_CALL_status(table.gameID));
            await app.Until(() => table.LatestStatus != null && !ReferenceEquals(table.LatestStatus, before), "the redraw");
            redraw.Add(clock.Elapsed.TotalMilliseconds);
        }

        using var http = new HttpClient();
        var form = new[]
        {
            new KeyValuePair<string, string>("user_id", svc.SeededUser.Id),
            new("table_id", table.socketResponse.table_data[0].table_id),
            new("game_id", table.gameID),
            new("token", svc.SeededUser.Token),
        };
        var bare = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, svc.Url(seat.StatusPath)) { Content = new FormUrlEncodedContent(form) };
            request.Headers.TryAddWithoutValidation("Token", svc.ApiToken);
            var clock = Stopwatch.StartNew();
            using var reply = await http.SendAsync(request);
            _ = await reply.Content.ReadAsByteArrayAsync();
            bare.Add(clock.Elapsed.TotalMilliseconds);
        }
        double Median(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);
        double r = Median(redraw), b = Median(bare), frame = app.Host.FrameSeconds * 1000;
        Console.WriteLine($"trigger to redrawn table: median {r:0.00} ms over {rounds} rounds");
        Console.WriteLine($"bare status round trip:   median {b:0.00} ms");
        Console.WriteLine($"ratio {r / b:0.00}; target: at most 2 x {b:0.00} + one frame ({frame:0.0} ms) = {2 * b + frame:0.00} ms");
        return r <= 2 * b + frame ? 0 : 1;
    }
}
