using System.Numerics;

namespace Engine;

/// <summary>
/// Runs engine frames with no window and no sound on a fixed clock: every frame advances time by the same
/// step, as fast as the CPU allows, so long timers pass in milliseconds and every run is the same. Each frame
/// the UI fills its drawing exactly as in the window (layout, text measurement and hit tests included) and the
/// drawing goes to a <see cref="HeadlessBackend"/>.
/// </summary>
public sealed class HeadlessHost
{
    private readonly DrawList _list = new();

    public HeadlessHost(Vector2? screenSize = null, double frameSeconds = 1 / 60.0)
    {
        if (frameSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(frameSeconds), "A frame must take some time.");
        FrameSeconds = frameSeconds;
        Backend = new HeadlessBackend(screenSize ?? new Vector2(1280, 720));
        ApplyScreenSize();
        Fonts = new FontService();
        HostBridge.InstallFonts(Fonts);
    }

    public HeadlessBackend Backend { get; }

    /// <summary>The font service the UI measures with (installed when the default font file exists).</summary>
    public FontService Fonts { get; }

    /// <summary>Seconds each frame advances the clock.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>Frames run by this host.</summary>
    public int Frames { get; private set; }

    /// <summary>The last frame's drawing.</summary>
    public DrawList DrawList => _list;

    /// <summary>Runs after the UI has filled the frame's drawing, before it goes to the backend.</summary>
    public event Action<DrawList>? AfterBuild;

    /// <summary>The simulated window size in pixels.</summary>
    public Vector2 ScreenSize
    {
        get => Backend.ScreenSize;
        set
        {
            Backend.ScreenSize = value;
            ApplyScreenSize();
        }
    }

    /// <summary>Runs whole frames: input, update and the frame's drawing.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            ApplyScreenSize();
            Runtime.Step(FrameSeconds);
            Draw();
            Frames++;
        }
    }

    /// <summary>Runs as many frames as it takes for at least this much time to pass (none for zero or less).</summary>
    public void StepSeconds(double seconds) => Step(FramesFor(seconds));

    /// <summary>How many frames it takes for at least this much time to pass (none for zero or less).</summary>
    public int FramesFor(double seconds) => seconds <= 0 ? 0 : (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);

    /// <summary>
    /// The current frame as a picture at the screen size: the UI's drawing is built afresh (without running a
    /// frame) and rasterised on the CPU with this host's fonts.
    /// </summary>
    public Texture2D Capture()
    {
        ApplyScreenSize();
        var list = new DrawList();
        Build(list);
        return SoftwareRasterizer.Render(list, Screen.width, Screen.height, Fonts);
    }

    /// <summary>Saves <see cref="Capture"/> as a PNG, making the folder if needed.</summary>
    public void Screenshot(string path)
    {
        var png = Capture().EncodeToPNG();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, png);
    }

    private void Draw()
    {
        Build(_list);
        Backend.Render(_list);
    }

    private void Build(DrawList list)
    {
        list.Clear();
        list.ScreenSize = Backend.ScreenSize;
        HostBridge.BuildDrawList(list, list.ScreenSize);
        try { AfterBuild?.Invoke(list); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void ApplyScreenSize()
    {
        Screen.width = Math.Max(1, (int)MathF.Round(Backend.ScreenSize.X));
        Screen.height = Math.Max(1, (int)MathF.Round(Backend.ScreenSize.Y));
    }
}
