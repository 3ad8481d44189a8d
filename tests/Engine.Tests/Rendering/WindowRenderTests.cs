using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Tests.Rendering;

/// <summary>
/// A test that opens a real MonoGame window: under Xvfb when DISPLAY is set, otherwise with SDL's off-screen
/// driver. Skipped only when the OpenGL libraries that either way needs are not on the machine.
/// </summary>
public sealed class RenderFactAttribute : FactAttribute
{
    public RenderFactAttribute()
    {
        var missing = MissingGraphicsLibrary();
        if (missing != null) Skip = $"No OpenGL for a window here ({missing} not found); the window render test cannot run.";
    }

    private static string? MissingGraphicsLibrary()
    {
        if (!OperatingSystem.IsLinux()) return null;
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var gl = display ? "libGL.so.1" : "libEGL.so.1";
        if (!NativeLibrary.TryLoad(gl, out var handle)) return gl;
        NativeLibrary.Free(handle);
        return null;
    }
}

/// <summary>
/// Everything the window draws is checked in one run: MonoGame allows one game per process (a second one
/// crashes under X11), so this is the only test that opens a window.
/// </summary>
public class WindowRenderTests : IDisposable
{
    private static readonly Color Background = Color.FromBytes(16, 32, 48);
    private static readonly Color Red = Color.FromBytes(200, 40, 60);
    private const float TextSize = 32f;
    private const string Label = "₹♠♥ Play";

    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"window-render-{Guid.NewGuid():N}.png");

    public WindowRenderTests()
    {
        Runtime.Reset();
        Debug.consoleLevel = LogType.Error;
    }

    public void Dispose()
    {
        Runtime.Reset();
        File.Delete(_shot);
    }

    [RenderFact, Trait("Area", "Render")]
    public void A_window_frame_draws_quads_text_clips_and_textures_where_the_draw_list_says()
    {
        var fonts = new FontService();
        float labelWidth = fonts.MeasureWidth(TestFonts.Regular, TextSize, Label);
        float lineHeight = fonts.LineHeight(TestFonts.Regular, TextSize);

        var swatch = new Texture2D(2, 2);
        swatch.Fill(Color.FromBytes(0, 0, 255));
        bool swatchChanged = false;
        // Small pictures share one device texture: drawn in painter's order however their quads are batched,
        // and each one's edges sample only its own texels.
        Texture2D Solid(byte r, byte g, byte b) { var t = new Texture2D(8, 8); t.Fill(Color.FromBytes(r, g, b)); return t; }
        var blue = Solid(0, 0, 255);
        var yellow = Solid(255, 255, 0);
        int framesBuilt = 0;
        byte[]? retained = null, whole = null;
        var presents = new List<PresentKind>();

        // The run ends after its tenth frame, however slowly a busy machine draws them; the time limit is only a net.
        const int Frames = 10;
        WindowHost? running = null;
        using var host = new WindowHost(new WindowOptions { Title = "render test", Width = 640, Height = 360, ScreenshotPath = _shot, QuitAfterSeconds = 30 });
        running = host;
        host.AfterBuild += list =>
        {
            framesBuilt++;
            if (running.Backend is { } b && framesBuilt > 1) presents.Add(b.LastPresent);
            if (framesBuilt == Frames + 1)
            {
                // The frame on screen, the kept picture with only what changed since drawn over it, is the frame drawn whole.
                retained = running.CapturePresentedFrame();
                whole = running.CaptureFrame();
                running.Screenshot(_shot);
                running.Close();
            }
            if (framesBuilt == 3 && !swatchChanged)
            {
                // A texture changed after its first upload must be uploaded again.
                swatch.Fill(Color.FromBytes(0, 255, 0));
                swatch.Apply();
                swatchChanged = true;
            }
            list.ClearColor = Background;
            // Two see-through layers of the background's own colour over the whole window: cut to each rectangle
            // drawn again, they must leave it as the frame drawn whole has it.
            var veil = Background;
            veil.a = 0.5f;
            list.Rect(new Rect(0, 0, 640, 360), veil);
            list.Rect(new Rect(0, 0, 640, 360), veil);
            list.Rect(new Rect(20, 20, 200, 100), Red);
            list.Rect(new Rect(120, 20, 100, 100), new Color(1, 1, 1, 0.5f));
            list.Text(TestFonts.Regular, TextSize, Label, new Vector2(20, 150), Color.FromBytes(255, 255, 255));
            // Laid out at a reference size and scaled down to the window, as the UI does.
            list.Text(TestFonts.Regular, TextSize * 1.5f, Label, new Vector2(20, 220), Color.FromBytes(255, 255, 255), 2f / 3f);
            list.PushClip(new Rect(300, 20, 50, 50));
            list.Rect(new Rect(280, 0, 120, 120), Red);
            list.PopClip();
            list.Rect(new Rect(420, 20, 60, 60), Color.FromBytes(255, 255, 255), swatch);
            var c = new Vector2(540, 260);
            list.Quad(null, c + new Vector2(0, -50), c + new Vector2(50, 0), c + new Vector2(0, 50), c + new Vector2(-50, 0), Vector2.Zero, Vector2.One, Red);
            list.Rect(new Rect(20, 280, 60, 60), Color.FromBytes(255, 255, 255), blue);
            list.Rect(new Rect(50, 280, 60, 60), Red);
            list.Rect(new Rect(80, 280, 60, 60), Color.FromBytes(255, 255, 255), yellow);
            list.Rect(new Rect(160, 280, 40, 40), Color.FromBytes(255, 255, 255), blue);
            // A box that moves and a count that changes on two frames, over the background and over each other.
            int step = Math.Clamp(framesBuilt - 5, 0, 2);
            list.Rect(new Rect(340 + step * 9, 140, 40, 40), new Color(1, 1, 1, 0.6f));
            list.Text(TestFonts.Regular, TextSize, (12 + step).ToString(), new Vector2(440 + step * 5, 150), Color.FromBytes(255, 255, 0));
        };
        host.Run();

        Assert.True(File.Exists(_shot), "the timed run saved no screenshot");
        var frame = Texture2D.Decode(File.ReadAllBytes(_shot));
        Assert.NotNull(frame);
        Assert.Equal((640, 360), (frame!.width, frame.height));
        Assert.Equal((640, 360), (Screen.width, Screen.height));
        Assert.True(Runtime.QuitRequested, "closing the window sends the quit notices");
        Assert.True(framesBuilt > Frames, $"only {framesBuilt} frames were built before the time limit");
        // The drawing changes three times (the swatch, then the box and count twice): the frames after them look
        // the same and are not drawn again (a window event, such as the window being shown, may present the same
        // picture once more).
        Assert.True(host.FramesDrawn >= 4, $"{host.FramesDrawn} frames drawn: the first and the three changes at least");
        Assert.True(host.FramesDrawn <= Math.Min(8, framesBuilt - 1), $"{host.FramesDrawn} of {framesBuilt} unchanged frames were drawn");
        Assert.Contains(PresentKind.Part, presents);
        Assert.NotNull(retained);
        Assert.NotNull(whole);
        Assert.Equal(whole!.Length, retained!.Length);
        int differing = 0;
        for (int i = 0; i < whole.Length; i += 4)
            if (whole[i] != retained[i] || whole[i + 1] != retained[i + 1] || whole[i + 2] != retained[i + 2]) differing++;
        Assert.True(differing == 0, $"{differing} pixels of the frame on screen differ from the frame drawn whole");
        AssertPixel(frame, 395, 145, Color.FromBytes(159, 166, 172), "the moved box where it ended");
        AssertPixel(frame, 342, 145, Background, "where it started, drawn again");

        AssertPixel(frame, 70, 70, Red, "solid quad");
        AssertPixel(frame, 170, 70, Color.FromBytes(228, 148, 158), "half-white over the quad (straight alpha blended)");
        AssertPixel(frame, 325, 45, Red, "inside the clip");
        AssertPixel(frame, 290, 45, Background, "left of the clip");
        AssertPixel(frame, 325, 100, Background, "below the clip");
        AssertPixel(frame, 450, 50, Color.FromBytes(0, 255, 0), "re-uploaded texture");
        AssertPixel(frame, 540, 260, Red, "centre of the turned quad");
        AssertPixel(frame, 500, 220, Background, "corner outside the turned quad");
        AssertPixel(frame, 40, 300, Color.FromBytes(0, 0, 255), "a shared-texture picture");
        AssertPixel(frame, 21, 281, Color.FromBytes(0, 0, 255), "its corner, nothing of its neighbours");
        AssertPixel(frame, 65, 300, Red, "a plain box over it");
        AssertPixel(frame, 95, 300, Color.FromBytes(255, 255, 0), "a picture of the same texture over that box");
        AssertPixel(frame, 199, 319, Color.FromBytes(0, 0, 255), "the next picture's corner");

        // Each label's ink lies inside its measured box and reaches close to its right end.
        foreach (int top in new[] { 150, 220 })
        {
            var ink = InkColumns(frame, 0, 300, top, (int)(top + lineHeight));
            Assert.True(ink.count > 150, $"only {ink.count} text pixels drawn at y {top}");
            Assert.InRange(ink.first, 20, 26);
            Assert.InRange(ink.last, 20 + labelWidth - TextSize * 0.3f, 20 + labelWidth);
        }
        Assert.Equal(labelWidth, fonts.MeasureWidth(TestFonts.Regular, TextSize * 1.5f, Label) * 2f / 3f, 2);
    }

    private static void AssertPixel(Texture2D frame, int x, int y, Color expected, string what)
    {
        var p = frame.GetPixel(x, y);
        var want = $"({expected.r * 255:0},{expected.g * 255:0},{expected.b * 255:0})";
        var got = $"({p.r * 255:0},{p.g * 255:0},{p.b * 255:0})";
        Assert.True(Close(p.r, expected.r) && Close(p.g, expected.g) && Close(p.b, expected.b), $"{what} at {x},{y}: wanted {want}, got {got}");
    }

    private static bool Close(float a, float b) => MathF.Abs(a - b) <= 3f / 255f;

    /// <summary>How many pixels in the band differ clearly from the background, and the first and last such column.</summary>
    private static (int count, int first, int last) InkColumns(Texture2D frame, int x0, int x1, int y0, int y1)
    {
        int count = 0, first = int.MaxValue, last = -1;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = frame.GetPixel(x, y);
                if (p.r - Background.r + p.g - Background.g + p.b - Background.b < 0.6f) continue;
                count++;
                first = Math.Min(first, x);
                last = Math.Max(last, x);
            }
        return (count, first, last);
    }
}
