using System.Diagnostics;
using System.Globalization;
using Client;
using Engine;

namespace Bench;

/// <summary>
/// The client in its real window, measured from inside (run by bench/window-bench.sh, beside the bare window):
/// <list type="bullet">
/// <item><c>window frame N</c>: the login screen drawn every frame, as fast as it goes, for N frames after a
/// warm-up; prints <c>FRAME_MS wall cpu</c> (milliseconds per frame of wall time and of process CPU time);</item>
/// <item><c>window idle S</c> and <c>window tween S</c>: the login screen left alone (or with one looping tween
/// on it) at the normal frame rate; prints <c>IDLE_CPU seconds frames</c>, the process CPU time over S seconds
/// and the frames drawn in them.</item>
/// </list>
/// Each starts once its scene ("LoginRegister" unless <c>--scene NAME</c>) has been on screen for
/// <c>--settle SECONDS</c> (default 2); <c>--set KEY=VALUE</c> writes a device-store key first (a session, a
/// table's boot), as <c>./play</c> does, and <c>--screenshot PATH</c> saves the last frame before closing.
/// <c>--dealt N</c> (a table) first waits, up to a minute and a half, for a hand dealt and N seats taken, and counts
/// the settling time from then: a table measured half seated, or before its deal, fails the run instead.
/// </summary>
public static class WindowBench
{
    private static string Scene = "LoginRegister";
    private static double SettleSeconds = 2;
    private static string? ShotPath;
    /// <summary>The seats a table must show taken, with a hand dealt, before the settling time starts; 0: no table.</summary>
    private static int DealtSeats;
    private const double DealtWithinSeconds = 90;
    /// <summary>Every frame drawn whole into the back buffer, without the kept picture.</summary>
    private static bool Whole;
    /// <summary>Buttons pressed in turn once the scene has settled, each followed by another settling time (a lobby, a panel).</summary>
    private static readonly Queue<string> Clicks = new();
    private const int WarmupFrames = 60;

    public static int Run(string[] args)
    {
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene" when i + 1 < args.Length: Scene = args[++i]; ClientApp.StartScene = Scene; break;
                case "--settle" when i + 1 < args.Length: SettleSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--screenshot" when i + 1 < args.Length: ShotPath = args[++i]; break;
                case "--click" when i + 1 < args.Length: Clicks.Enqueue(args[++i]); break;
                case "--dealt" when i + 1 < args.Length: DealtSeats = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--whole": Whole = true; break;
                case "--set" when i + 1 < args.Length:
                    var pair = args[++i];
                    int eq = pair.IndexOf('=');
                    if (eq > 0) ClientApp.StartKeys.Add((pair[..eq], pair[(eq + 1)..]));
                    break;
                default: rest.Add(args[i]); break;
            }
        }
        args = rest.ToArray();
        string mode = args.Length > 0 ? args[0] : "frame";
        double amount = args.Length > 1 && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var a) && a > 0
            ? a : mode == "frame" ? 600 : 10;
        if (mode is not ("frame" or "idle" or "tween"))
        {
            Console.Error.WriteLine("usage: bench window [--scene NAME] [--set KEY=VALUE]... [--dealt SEATS] [--settle S] [--click BUTTON]... [--screenshot PATH] frame [FRAMES] | idle [SECONDS] | tween [SECONDS]");
            return 2;
        }
        Engine.Debug.consoleLevel = LogType.Error;
        WindowHost? host = null;
        host = new WindowHost(new WindowOptions { Title = "window bench" }, () =>
        {
            ClientApp.Boot();
            var probe = new GameObject("WindowBenchProbe");
            EngineObject.DontDestroyOnLoad(probe);
            probe.AddComponent<Probe>().Begin(host!, mode, amount);
        });
        if (mode == "frame")
        {
            host.VSync = false;
            host.TargetFrameRate = 0;
            host.DrawEveryFrame = true;
        }
        host.RetainFrame = !Whole;
        using (host) host.Run();
        return Probe.Failed ? 1 : 0;
    }

    /// <summary>Waits for the scene, then measures and closes the window.</summary>
    private sealed class Probe : Component
    {
        public static bool Failed;
        private WindowHost _host = null!;
        private string _mode = "";
        private double _amount;
        private double _sceneAt = -1, _startAt = -1;
        private bool _dealt;
        private int _startFrames, _warmFrom = -1;
        private TimeSpan _startCpu;
        /// <summary>How the measured frames were made (see <see cref="PresentKind"/>), as the frames after them saw it.</summary>
        private readonly int[] _presents = new int[4];
        private long _startTicks;

        public void Begin(WindowHost host, string mode, double amount)
        {
            _host = host;
            _mode = mode;
            _amount = amount;
        }

        public override void Update()
        {
            double now = Time.realtimeSinceStartupAsDouble;
            if (_sceneAt < 0)
            {
                if (SceneManager.GetActiveScene().name == Scene) _sceneAt = now;
                else if (now > 60) Fail(Scene + " did not come up in a minute");
                return;
            }
            if (DealtSeats > 0 && !_dealt)
            {
                var (dealt, seats) = TableNow();
                if (dealt && seats == DealtSeats)
                {
                    _dealt = true;
                    _sceneAt = now;
                }
                else if (now - _sceneAt > DealtWithinSeconds)
                {
                    Fail(FormattableString.Invariant($"{Scene}: no hand dealt with {DealtSeats} seats taken in {DealtWithinSeconds} s (hand dealt: {dealt}, seats taken: {seats})"));
                }
                return;
            }
            if (_startAt < 0)
            {
                if (now - _sceneAt < SettleSeconds) return;
                if (Clicks.Count > 0)
                {
                    var name = Clicks.Dequeue();
                    var button = EngineObject.FindObjectsOfType<Button>().FirstOrDefault(b => b.gameObject.name == name && b.isActiveAndEnabled);
                    // A pop-up that did not come this time leaves nothing to close: the click is skipped.
                    if (button == null) Console.Error.WriteLine("window bench: no button " + name + " on " + SceneManager.GetActiveScene().name + "; skipped");
                    else button.onClick.Invoke();
                    _sceneAt = now;
                    return;
                }
                if (_warmFrom < 0)
                {
                    _warmFrom = _host.FramesDrawn;
                    if (_mode == "tween") StartTween();
                }
                if (_mode == "frame" && _host.FramesDrawn < _warmFrom + WarmupFrames) return;
                _startAt = now;
                _startFrames = _host.FramesDrawn;
                _startCpu = Process.GetCurrentProcess().TotalProcessorTime;
                _startTicks = Stopwatch.GetTimestamp();
                return;
            }
            int frames = _host.FramesDrawn - _startFrames;
            if (_host.Backend is { } drawn) _presents[(int)drawn.LastPresent]++;
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - _startCpu).TotalSeconds;
            double wall = Stopwatch.GetElapsedTime(_startTicks).TotalSeconds;
            if (_mode == "frame")
            {
                if (frames < _amount) return;
                var backend = _host.Backend!;
                Console.WriteLine(FormattableString.Invariant($"FRAME_MS {wall * 1000 / frames:0.000} {cpu * 1000 / frames:0.000} quads {backend.LastQuadCount} batches {backend.LastBatchCount} presents direct/whole/part/copy {_presents[0]}/{_presents[1]}/{_presents[2]}/{_presents[3]}"));
            }
            else
            {
                if (wall < _amount) return;
                Console.WriteLine(FormattableString.Invariant($"IDLE_CPU {cpu:0.000} {frames}"));
            }
            if (ShotPath != null) _host.Screenshot(ShotPath);
            _host.Close();
        }

        /// <summary>
        /// The table on screen as a player sees it: whether the own hand is dealt, and the seats taken. A rummy
        /// table's hand holds its 13 cards (14 on the player's draw) and its seats show their occupied view; a Teen
        /// Patti table is in a game, its players each dealt in.
        /// </summary>
        private static (bool Dealt, int Seats) TableNow()
        {
            if (EngineObject.FindObjectOfType<RummyTableBase>() is { } rummy)
            {
                bool dealt = rummy.Hand is { } hand && hand.spawnedCards.Count >= 13;
                int seats = rummy.profiles.Count(p => p != null && p.activeInHierarchy && p.transform.childCount > 0 && p.transform.GetChild(0).gameObject.activeSelf);
                return (dealt, seats);
            }
            if (EngineObject.FindObjectOfType<TeenPattiSocketManager>() is { TPresponseData: { } tp })
                return (tp.game_status == 1 && tp.game_users.Count > 0, tp.game_users.Count);
            return (false, 0);
        }

        /// <summary>One endless, gentle scale tween on the screen's first text: something always moving.</summary>
        private static void StartTween()
        {
            var text = EngineObject.FindObjectsOfType<Text>().FirstOrDefault();
            if (text == null) { Fail("no text on the login screen to tween"); return; }
            text.transform.DOScale(1.05f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }

        private static void Fail(string why)
        {
            Console.Error.WriteLine("window bench: " + why);
            Failed = true;
            Runtime.Quit();
        }
    }
}
