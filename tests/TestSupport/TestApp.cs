using System.Numerics;
using Client;
using Engine;

namespace TestSupport;

/// <summary>
/// The client running headless for a test: its own data folder and device store, settings pointing at the
/// local service, a fixed-step clock, and player-like input aimed at objects by name.
/// </summary>
public sealed class TestApp : IAsyncDisposable
{
    private readonly string _dataDir;
    private readonly List<(string text, string stack, LogType type)> _log = new();

    public HeadlessHost Host { get; }
    public LocalService? Service { get; }

    /// <summary>How long <see cref="Until"/> waits, in wall-clock time, before it fails.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    private TestApp(LocalService? service)
    {
        Service = service;
        Runtime.Reset();
        InternetMonitor.ResetHandlers();
        Debug.consoleLevel = LogType.Error;
        _dataDir = Path.Combine(Path.GetTempPath(), "cardgame-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_dataDir);
        Environment.SetEnvironmentVariable("ENGINE_DATA_DIR", _dataDir);
        Environment.SetEnvironmentVariable("ENGINE_AUDIO", "off");
        DeviceStore.ResetForTests(Path.Combine(_dataDir, "prefs.json"));
        var baseUrl = service?.BaseUrl.TrimEnd('/') ?? "http://127.0.0.1:9";
        AppSettings.Current = new AppSettings
        {
            ApiHost = baseUrl, SocketHost = baseUrl, SiteHost = baseUrl,
            ApiToken = service?.ApiToken ?? LocalService.DevApiToken,
        };
        Reachability.Override = () => Online;
        Browser.Opener = url => OpenedUrls.Add(url);
        FilePicker.Override = () => PickedFile;
        Debug.logMessageReceivedThreaded += Capture;
        Host = new HeadlessHost();
    }

    /// <summary>Starts the app. <paramref name="seed"/> fills the device store first (a stored session, say).</summary>
    public static TestApp Start(LocalService? service, Action? seed = null)
    {
        var app = new TestApp(service);
        seed?.Invoke();
        DeviceStore.Save();
        ClientApp.Boot();
        app.Step();
        return app;
    }

    /// <summary>Starts the app without a session and waits until the splash has opened the account scene.</summary>
    public static async Task<TestApp> StartAtLogin(LocalService? service, Action? seed = null)
    {
        var app = Start(service, seed);
        await app.Until(() => app.SceneName == "LoginRegister", "the account scene");
        return app;
    }

    /// <summary>Whether the network counts as reachable.</summary>
    public bool Online { get; set; } = true;

    /// <summary>The file the picture picker answers with (null: the player cancels).</summary>
    public string? PickedFile { get; set; }

    public List<string> OpenedUrls { get; } = new();

    public string SceneName => SceneManager.GetActiveScene().name;

    public string? ToastText => Toast.VisibleText;

    private void Capture(string text, string stack, LogType type)
    {
        lock (_log) _log.Add((text, stack, type));
    }

    /// <summary>Everything logged so far, oldest first.</summary>
    public List<(string text, string stack, LogType type)> Log
    {
        get { lock (_log) return _log.ToList(); }
    }

    /// <summary>
    /// Runs test code the way a frame runs it: work it starts resumes on the engine's main thread, in a later
    /// frame, never on a pool thread beside the frames.
    /// </summary>
    public static void OnMain(Action action)
    {
        var before = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try { action(); }
        finally { SynchronizationContext.SetSynchronizationContext(before); }
    }

    /// <summary>Runs frames; a stepped service clock moves on with them (see <see cref="ServiceClock"/>).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            if (Service?.Clock is { } clock)
            {
                if (clock != _attachedClock)
                {
                    clock.Attach();
                    _attachedClock = clock;
                }
                clock.Frame(Host.FrameSeconds);
            }
        }
    }

    private ServiceClock? _attachedClock;

    /// <summary>Runs as many frames as it takes for at least this much time to pass (none for zero or less).</summary>
    public void StepSeconds(double seconds) => Step(Host.FramesFor(seconds));

    /// <summary>Saves the current frame as a PNG, drawn on the CPU at the host's screen size.</summary>
    public void Screenshot(string path) => Host.Screenshot(path);

    /// <summary>
    /// Runs frames until the condition holds; fails with what it was waiting for after the time-out. Frames run
    /// back to back while the app waits on nothing outside them; while it waits for the outside world (a reply,
    /// a socket, a file dialog, a task) and has nothing queued, each frame first waits for that work to end, at
    /// most one frame's time, so the game clock keeps pace with real time instead of racing ahead of the reply.
    /// </summary>
    public Task Until(Func<bool> condition, string? what = null)
    {
        try
        {
            RunUntil(condition, what);
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    private void RunUntil(Func<bool> condition, string? what)
    {
        var deadline = DateTime.UtcNow + Timeout;
        var cap = TimeSpan.FromSeconds(Host.FrameSeconds);
        int frames = 0;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Timed out after {Timeout.TotalSeconds:0.#} s and {frames} frames waiting for {what ?? "a condition"}; scene '{SceneName}'"
                    + (OutsideWork.Outstanding ? ", still waiting for outside work." : "."));
            // A reply the service holds back on its stepped clock comes only as frames move that clock on.
            if (Service?.Clock is not { Held: > 0 }) OutsideWork.WaitForProgress(cap);
            Step();
            frames++;
        }
    }

    public GameObject Find(string name) =>
        GameObject.Find(name) ?? throw new InvalidOperationException($"No active object named '{name}' in scene '{SceneName}'.");

    public T Get<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"Object '{name}' has no {typeof(T).Name}.");

    /// <summary>The point of the screen where the object is seen (window pixels, y down).</summary>
    public Vector2 ScreenPoint(string name) => UIRenderer.ScreenPointOf(Find(name));

    /// <summary>Moves the pointer onto the object, presses and releases there, and runs a frame.</summary>
    public void Click(string name)
    {
        var p = ScreenPoint(name);
        InputFeed.PointerMove(p);
        Step();
        InputFeed.PointerDown(p);
        InputFeed.PointerUp(p);
        Step();
    }

    /// <summary>Clicks the field to focus it and types the text through the keyboard path.</summary>
    public void TypeInto(string name, string text)
    {
        Click(name);
        InputFeed.Text(text);
        Step();
    }

    public void PressKey(KeyCode key)
    {
        InputFeed.KeyPress(key);
        Step();
    }

    /// <summary>Presses on one object, moves in steps to another and releases there.</summary>
    public void Drag(string from, string to, int steps = 8)
    {
        var a = ScreenPoint(from);
        var b = ScreenPoint(to);
        InputFeed.PointerMove(a);
        Step();
        InputFeed.PointerDown(a);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            InputFeed.PointerMove(Vector2.Lerp(a, b, i / (float)steps));
            Step();
        }
        InputFeed.PointerUp(b);
        Step();
    }

    public ValueTask DisposeAsync()
    {
        Debug.logMessageReceivedThreaded -= Capture;
        Runtime.Reset();
        Reachability.Override = null;
        Browser.Opener = null;
        FilePicker.Override = null;
        try { Directory.Delete(_dataDir, recursive: true); } catch { }
        return ValueTask.CompletedTask;
    }
}
