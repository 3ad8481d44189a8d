using System.Diagnostics;
using Client;
using Engine;
using TestSupport;

namespace Bench;

/// <summary>
/// The table overlays' cost per frame (`dotnet run -c Release --project bench -- overlays [seconds]`): "Rummy_13"
/// headless with six players, fourteen cards in the hand, 80 discards in the status record, the discard panel
/// open and every overlay bound. The overlays are switched off in the frame loop and their per-frame work is
/// run and timed by hand after each frame, at 60 frames a second of unscaled time: the mean, the worst frame
/// (several polls coinciding) and the bytes allocated on the frames without a poll.
/// </summary>
public static class OverlaysRun
{
    public static async Task<int> Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 120;
        await using var app = TestApp.Start(null, () => DeviceStore.SetString("id", "1"));
        DeviceStore.SetString("wallet", "1234567.5");
        var hand = await RummyHand.Open(app, "rpa rp2 rp3 bl5 bl6 bl7 bl8 rs9 rs10 rsj bp4 bp5 bp6 bpk", "rs2");
        var table = EngineObject.FindObjectOfType<CachetaConnection>()!;
        var status = new CachetaGameData { active_game_id = "1001", game_status = 1, chaal = "1", joker = "RS2" };
        for (int i = 0; i < 6; i++)
        {
            var id = (i == 0 ? 1 : 9000 + i).ToString();
            status.table_users.Add(new TableUser { user_id = id, name = "Player " + i, wallet = "1000.00" });
            status.game_users.Add(new GameUser { user_id = id, name = "Player " + i });
        }
        var codes = CardArt.Codes.ToList();
        for (int k = 0; k < 80; k++) status.discarded_card.Add(new DiscardedCard { user_id = status.game_users[k % 6].user_id, card = codes[k % codes.Count].ToUpperInvariant() });
        status.drop_card.Add(new DropCard { card = "BL9" });
        table.gameDataList.Add(status);
        table.info!.text = "#1001     Point Rummy    8.00";
        table.showTableUsers();
        hand.uplist.Add(hand.spawnedCards[0]); // one raised card: the finish button shows and is kept up to date
        app.StepSeconds(2);
        app.Click(DiscardHistory.ArrowName);
        app.StepSeconds(1);

        var overlays = new OverlayBehaviour[]
        {
            EngineObject.FindObjectOfType<DiscardHistory>()!, EngineObject.FindObjectOfType<FinishButton>()!,
            EngineObject.FindObjectOfType<InvalidPointsHud>()!, EngineObject.FindObjectOfType<PlayerBalanceBox>()!,
            EngineObject.FindObjectOfType<TableHeaderBar>()!, EngineObject.FindObjectOfType<VersionLabel>()!,
        };
        var bound = new Dictionary<string, bool>
        {
            ["discard panel open"] = GameObject.Find(DiscardHistory.RootName) != null,
            ["finish button"] = GameObject.Find(FinishButton.ButtonName) != null,
            ["invalid points badge"] = GameObject.Find(InvalidPointsHud.LabelName) != null,
            ["balance box"] = GameObject.Find(PlayerBalanceBox.BoxName) != null,
            ["header bar"] = GameObject.Find(TableHeaderBar.BarName) != null,
        };
        foreach (var (what, ok) in bound)
            if (!ok)
            {
                Console.WriteLine("not set up: " + what);
                return 2;
            }
        foreach (var o in overlays) o.enabled = false;
        // Warm up: every poll path runs and is compiled before the timing starts.
        for (int f = 0; f < 300; f++)
        {
            app.Step();
            foreach (var o in overlays) o.Update();
        }
        var each = new double[overlays.Length];

        int frames = (int)(seconds * 60);
        var times = new double[frames];
        long quietBytes = 0;
        int quietFrames = 0;
        for (int f = 0; f < frames; f++)
        {
            app.Step();
            bool polls = false;
            foreach (var o in overlays) polls |= Time.unscaledTime >= o.nextRefresh;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int k = 0; k < overlays.Length; k++)
            {
                long t1 = Stopwatch.GetTimestamp();
                overlays[k].Update();
                each[k] += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            }
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!polls)
            {
                quietBytes += bytes;
                quietFrames++;
            }
        }
        double mean = times.Average(), worst = times.Max();
        var sorted = times.Order().ToArray();
        Console.WriteLine($"overlays per frame over {frames} frames: mean {mean:0.0000} ms, median {sorted[frames / 2]:0.0000} ms, 99th {sorted[(int)(frames * 0.99)]:0.000} ms, worst {worst:0.000} ms");
        for (int k = 0; k < overlays.Length; k++) Console.WriteLine($"  {overlays[k].GetType().Name}: {each[k] / frames:0.0000} ms a frame");
        Console.WriteLine($"frames without a poll: {quietFrames}, allocated {quietBytes} bytes in all");
        Console.WriteLine("targets: mean under 0.02 ms, worst under 0.5 ms, nothing allocated without a poll");
        return mean < 0.02 && worst < 0.5 && quietBytes == 0 ? 0 : 1;
    }
}
