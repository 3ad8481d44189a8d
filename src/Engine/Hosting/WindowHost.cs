using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Vector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Engine;

/// <summary>How the window opens, and an optional timed run that ends with a screenshot.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Card Games";
    /// <summary>Client size in pixels; unset, the window takes the largest 16:9 size its display's work area allows (<see cref="WindowSize"/>).</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    /// <summary>Where the timed run saves its last frame as PNG (with <see cref="QuitAfterSeconds"/>).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Real seconds after which the window saves its screenshot (if a path is set) and closes.</summary>
    public double? QuitAfterSeconds { get; init; }
}

/// <summary>
/// The desktop window: a MonoGame game that feeds mouse, keyboard and typed text to the engine's input,
/// runs one engine frame per update on the real clock, and draws the UI through <see cref="MonoGameBackend"/>.
/// A frame is drawn only when it would look different from the one on screen (or on input, a window event or a
/// <see cref="Runtime.RequestRedraw"/>): an idle screen runs its frames' logic at the normal rate and draws
/// nothing. A frame is drawn straight into the back buffer (not multisampled: sprites bring their own soft
/// edges); a screenshot draws the frame on screen again off-screen. Only one may exist per process (a MonoGame
/// limit).
/// </summary>
public sealed class WindowHost : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly WindowOptions _options;
    private readonly Action? _onStart;
    // The frame being built, and the one on screen: a frame that matches what is on screen is not drawn.
    private DrawList _building = new(), _shown = new();
    private bool _mustRender = true, _mustPresent = true;
    private readonly Stopwatch _clock = new();
    private readonly WindowInput _input = new();
    private MonoGameBackend? _backend;
    private Func<Engine.Texture2D, Vector2, Vector2, bool>? _isOpaque;
    private readonly FontService _fonts = new();
    private (ScreenArea bounds, ScreenArea work)? _display;
    private double _lastFrameAt;
    private bool _drewFrame;
    private bool _presented;
    private bool _closing;
    private int _mainThread = -1;
    private readonly List<(string path, TaskCompletionSource<bool> done)> _pendingShots = new();

    /// <summary>Frames per second the loop aims at (it sleeps when ahead).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Runs after the UI has filled the frame's drawing, before it is drawn (overlays, diagnostics, tests).</summary>
    public event Action<DrawList>? AfterBuild;

    /// <summary>Waits for the display's refresh before each present (set before <see cref="Game.Run()"/>).</summary>
    public bool VSync
    {
        get => _graphics.SynchronizeWithVerticalRetrace;
        set => _graphics.SynchronizeWithVerticalRetrace = value;
    }

    /// <summary>Draws every frame, changed or not (benchmarks of the drawing itself).</summary>
    public bool DrawEveryFrame { get; set; }

    /// <summary>
    /// Keeps the last frame in an off-screen picture and draws again only where the next one differs (on by
    /// default; off, every frame is drawn whole into the back buffer).
    /// </summary>
    public bool RetainFrame { get; set; } = true;

    /// <summary>Frames drawn and presented so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Raised once, right after the first frame has been presented in the window.</summary>
    public event Action? FirstFramePresented;

    /// <summary>The frame's drawing as last handed to the backend.</summary>
    public DrawList LastDrawList => _shown;

    public MonoGameBackend? Backend => _backend;

    /// <summary>With no display server to talk to, SDL is told to render off-screen (it must know before it starts).</summary>
    static WindowHost() => VideoDriver.PreferOffscreenWithoutDisplay();

    public WindowHost(WindowOptions? options = null, Action? onStart = null)
    {
        _options = options ?? new WindowOptions();
        _onStart = onStart;
        // The font files are read while the window opens; the first text measured waits for them if need be.
        _fonts.LoadInBackground(Fonts.Default, Fonts.Bold);
        var (width, height) = OpeningSize();
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        InactiveSleepTime = TimeSpan.Zero;
        Window.AllowUserResizing = true;
        Window.Title = _options.Title;
        Runtime.QuitAccepted += OnQuitAccepted;
        Activated += (_, _) => Runtime.SendFocus(true);
        Deactivated += (_, _) => Runtime.SendFocus(false);
    }

    public string Title
    {
        get => Window.Title;
        set => Window.Title = value;
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (_display is (var bounds, var work))
        {
            var (x, y) = WindowSize.Centre(bounds, work, _graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
            Window.Position = new Point(x, y);
        }
        Window.ClientSizeChanged += (_, _) => MatchBackBufferToWindow();
        Window.TextInput += (_, e) => _input.OnTextInput(e.Character);
        Window.KeyDown += (_, e) => _input.OnKeyDown(e.Key);
        Window.KeyUp += (_, e) => _input.OnKeyUp(e.Key);
        _input.Start();
        UpdateScreenSize();
    }

    protected override void LoadContent()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        HostBridge.InstallFonts(_fonts);
        _backend = new MonoGameBackend(GraphicsDevice, _fonts);
        try { _onStart?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
        _clock.Start();
    }

    protected override void Update(GameTime gameTime)
    {
        if (_options.QuitAfterSeconds is { } limit && _clock.Elapsed.TotalSeconds >= limit && !_closing)
        {
            if (!string.IsNullOrEmpty(_options.ScreenshotPath)) Screenshot(_options.ScreenshotPath);
            Close();
            return;
        }
        Pace();
        double now = _clock.Elapsed.TotalSeconds;
        double dt = now - _lastFrameAt;
        _lastFrameAt = now;

        UpdateScreenSize();
        bool input = _input.Feed(IsActive, PointerScale());
        Runtime.Step(dt);
        base.Update(gameTime);
        BuildFrame();
        // Draw when anything could look different; an idle screen keeps its last picture and costs no drawing.
        // (The one-shot requests are taken every frame, so none is left over to cost a frame later.)
        // Without SDL's event watch an uncovered window cannot be told apart: the picture is presented every frame.
        bool requested = Runtime.TakeRedrawRequest(), windowEvent = SdlMouse.TakeWindowEvent() || !SdlMouse.Watching;
        _mustRender |= DrawEveryFrame || input || requested || !_building.Matches(_shown);
        _mustPresent |= _mustRender || windowEvent;
        SavePendingScreenshots();
    }

    /// <summary>Fills the frame's drawing for the back buffer's size.</summary>
    private void BuildFrame()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _building.Clear();
        _building.ScreenSize = new Vector2(Math.Max(1, pp.BackBufferWidth), Math.Max(1, pp.BackBufferHeight));
        HostBridge.BuildDrawList(_building, _building.ScreenSize);
        try { AfterBuild?.Invoke(_building); }
        catch (Exception e) { Debug.LogException(e); }
        // What an opaque layer hides is neither drawn nor, when it moves, a reason to draw.
        if (_backend != null) _building.DropCovered(_isOpaque ??= _backend.IsOpaque);
    }

    /// <summary>Skips drawing and presenting a frame that would look like the one on screen.</summary>
    protected override bool BeginDraw() => _mustPresent && _backend != null && base.BeginDraw();

    /// <summary>
    /// Draws straight into the back buffer: the new frame when it changed, else (the window was uncovered, say)
    /// the one on screen again, since a back buffer keeps nothing after a present.
    /// </summary>
    protected override void Draw(GameTime gameTime)
    {
        if (_mustRender)
        {
            _building.MarkDrawn();
            (_building, _shown) = (_shown, _building);
            _drewFrame = true;
        }
        GraphicsDevice.SetRenderTarget(null);
        if (RetainFrame) _backend!.Present(_shown);
        else _backend!.Render(_shown);
        _mustRender = _mustPresent = false;
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        FramesDrawn++;
        if (!_drewFrame || _presented) return;
        _presented = true;
        try { FirstFramePresented?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Saves the last drawn frame as a PNG; false when nothing has been drawn yet or the file cannot be written.
    /// From another thread it waits (up to five seconds) for the window's next frame to save it, drawn or not.
    /// </summary>
    public bool Screenshot(string path)
    {
        if (_mainThread != -1 && Environment.CurrentManagedThreadId != _mainThread)
        {
            var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_pendingShots) _pendingShots.Add((path, done));
            return done.Task.Wait(TimeSpan.FromSeconds(5)) && done.Task.Result;
        }
        var pixels = CaptureFrame(out int width, out int height);
        if (pixels == null) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, Png.Encode(pixels, width, height));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Screenshot not saved to {path}: {e.Message}");
            return false;
        }
    }

    private void SavePendingScreenshots()
    {
        (string path, TaskCompletionSource<bool> done)[] shots;
        lock (_pendingShots)
        {
            if (_pendingShots.Count == 0) return;
            shots = _pendingShots.ToArray();
            _pendingShots.Clear();
        }
        foreach (var (path, done) in shots) done.TrySetResult(Screenshot(path));
    }

    /// <summary>
    /// The frame on screen as opaque RGBA rows from the top, or null before the first frame: its drawing is drawn
    /// again into an off-screen target of the same size and read back.
    /// </summary>
    public byte[]? CaptureFrame() => CaptureFrame(out _, out _);

    private byte[]? CaptureFrame(out int width, out int height)
    {
        width = height = 0;
        if (_backend == null || !_drewFrame) return null;
        width = Math.Max(1, (int)_shown.ScreenSize.X);
        height = Math.Max(1, (int)_shown.ScreenSize.Y);
        using var target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        _backend.Render(_shown);
        GraphicsDevice.SetRenderTarget(null);
        var rgba = new byte[width * height * 4];
        target.GetData(rgba);
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return rgba;
    }

    /// <summary>
    /// What the last frame put on screen through the kept picture (see <see cref="RetainFrame"/>), drawn again off
    /// screen and read back as RGBA rows from the top; null when no picture is kept.
    /// </summary>
    public byte[]? CapturePresentedFrame() => _backend != null && _drewFrame ? _backend.CapturePresented(_shown) : null;

    /// <summary>Ends the run after the engine's quit notices.</summary>
    public void Close()
    {
        if (_closing) return;
        _closing = true;
        Runtime.Quit();
        Exit();
    }

    private void OnQuitAccepted()
    {
        _closing = true;
        Exit();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Runtime.Quit();
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Runtime.QuitAccepted -= OnQuitAccepted;
            _input.Stop();
            lock (_pendingShots)
            {
                foreach (var (_, done) in _pendingShots) done.TrySetResult(false);
                _pendingShots.Clear();
            }
            _backend?.Dispose();
        }
        base.Dispose(disposing);
    }

    // ---- helpers ----------------------------------------------------------------------------

    /// <summary>
    /// Sleeps off the rest of the frame when the loop runs ahead of the target rate (vsync is often absent, and an
    /// idle frame presents nothing to wait on). It never spins: a frame may start up to a millisecond late, and the
    /// engine's clock takes the real time that passed.
    /// </summary>
    private void Pace()
    {
        if (TargetFrameRate <= 0 || !_clock.IsRunning || !_drewFrame) return; // the first frame goes out at once
        double wait = _lastFrameAt + 1.0 / TargetFrameRate - _clock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Ceiling(wait * 1000)));
    }

    /// <summary>The size asked for, or the one that suits the display the window opens on (SDL is up by now).</summary>
    private (int width, int height) OpeningSize()
    {
        if (_options.Width is { } w && _options.Height is { } h) return (Math.Max(1, w), Math.Max(1, h));
        _display = VideoDriver.HasDisplay ? SdlDisplay.PointerDisplay() : null;
        return _display is (var bounds, var work) ? WindowSize.ForDisplay(bounds, work) : WindowSize.Fallback;
    }

    private void UpdateScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        Screen.width = Math.Max(1, pp.BackBufferWidth);
        Screen.height = Math.Max(1, pp.BackBufferHeight);
    }

    /// <summary>Back-buffer pixels per window coordinate (above 1 on high-density displays).</summary>
    private Vector2 PointerScale()
    {
        var bounds = Window.ClientBounds;
        var pp = GraphicsDevice.PresentationParameters;
        if (bounds.Width <= 0 || bounds.Height <= 0) return Vector2.One;
        return new Vector2(pp.BackBufferWidth / (float)bounds.Width, pp.BackBufferHeight / (float)bounds.Height);
    }

    private void MatchBackBufferToWindow()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (_graphics.PreferredBackBufferWidth == bounds.Width && _graphics.PreferredBackBufferHeight == bounds.Height) return;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
    }
}
