/*
 * Chooses what the benchmark executable runs, and holds three small benchmarks of its own. Main
 * matches the first argument against the hand-timed runs, which return their own exit codes; other
 * arguments go to BenchmarkDotNet, which finds the benchmark classes in this assembly. In those
 * classes the setup method does the costly preparation once, so that the measured method covers
 * only the frame, parse or read.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Client;
using Engine;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The command word is cut off, so "deal-run 20" hands over just "20" and each run finds
        // its first option at index 0.
        if (args.Length > 0 && args[0] == "window") return WindowBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "overlays") return OverlaysRun.Run(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "point-trigger") return PointTriggerRun.Run(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "deal-trigger") return PointTriggerRun.Run(args[1..], PointTriggerRun.Deal).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "deal-run") return DealRun.Run(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "oversized-replies") return OversizedReplyRun.Run(args[1..]).GetAwaiter().GetResult();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>One frame (update, tweens, layout, draw-list build) of a headless scene with 500 UI objects and 50 running tweens.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    /// <summary>
    /// Shared by all measured frames, so Frame must clear it before each build or the draw list
    /// would keep growing.
    /// </summary>
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleLevel = LogType.Error;
        Runtime.Reset();
        Runtime.Build(() =>
        {
            var root = GameObject.CreateUI("Canvas");
            root.AddComponent<Canvas>();
            var grid = GameObject.CreateUI("Grid", root.transform);
            ((RectTransform)grid.transform).Stretch();
            var layout = grid.AddComponent<GridLayoutGroup>();
            layout.cellSize = new Vector2(70, 40);
            layout.spacing = new Vector2(4, 4);
            // 250 cells with one label each make the 500 objects.
            for (int i = 0; i < 250; i++)
            {
                var cell = GameObject.CreateUI("Cell" + i, grid.transform);
                cell.AddComponent<Image>().color = new Color(0.2f, 0.3f, 0.4f);
                var label = GameObject.CreateUI("Label", cell.transform);
                ((RectTransform)label.transform).Stretch();
                label.AddComponent<Text>().text = "₹" + i;
            }
        });
        Runtime.Step(1 / 60.0);
        int n = 0;
        foreach (var img in EngineObject.FindObjectsOfType<Image>())
        {
            // The test comes before the increment takes effect, so images 0 to 49 get a tween and
            // the 51st ends the loop. Endless yoyo loops keep all 50 running however many frames
            // are measured.
            if (n++ == 50) break;
            img.transform.DOScale(1.1f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        Runtime.Step(1 / 60.0);
    }

    [Benchmark]
    public int Frame()
    {
        Runtime.Step(1 / 60.0);
        _list.Clear();
        UIRenderer.BuildDrawList(_list, new Vector2(1280, 720));
        return _list.Count;
    }
}

/// <summary>Parsing a 20 KB profile reply.</summary>
[MemoryDiagnoser]
public class ReplyBench
{
    private string _body = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleLevel = LogType.Error;
        var sb = new StringBuilder();
        sb.Append("{\"message\":\"Success\",\"user_data\":[{\"id\":\"1\",\"name\":\"Test Player\",\"mobile\":\"9876543210\",\"wallet\":150.5,\"token\":\"tok\"}],");
        sb.Append("\"user_kyc\":[],\"user_bank_details\":[],\"avatar\":[\"a1.png\",\"a2.png\"],");
        // The contact_us string is left open here, so the filler goes inside it and the JSON stays
        // valid once the tail closes the quote.
        sb.Append("\"setting\":{\"imb_gateway\":\"1\",\"contact_us\":\"");
        while (sb.Length < 19_500) sb.Append("Write to us any time; we answer within a day. ");
        sb.Append("\",\"terms\":\"t\",\"privacy_policy\":\"p\"},\"notification_image\":\"welcome.png\",\"app_banner\":[],\"code\":200}");
        _body = sb.ToString();
    }

    [Benchmark]
    public int SafeDeserializeProfile() => APIManager.SafeDeserialize<newLogInOutputs>(_body)!.code;
}

/// <summary>A device-store read with the file loaded.</summary>
public class StoreBench
{
    [GlobalSetup]
    public void Setup()
    {
        // The process id in the folder name keeps benchmark processes running side by side from
        // sharing a file.
        var dir = Path.Combine(Path.GetTempPath(), "cardgame-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        DeviceStore.ResetForTests(Path.Combine(dir, "prefs.json"));
        for (int i = 0; i < 40; i++) DeviceStore.SetString("key" + i, "value" + i);
        DeviceStore.SetString("id", "12345");
        DeviceStore.Save();
        // The store is reset onto the saved file and read once, so loading happens here and not in
        // the measured read.
        DeviceStore.ResetForTests(Path.Combine(dir, "prefs.json"));
        _ = DeviceStore.GetString("id");
    }

    [Benchmark]
    public string GetId() => Configuration.GetId();
}
