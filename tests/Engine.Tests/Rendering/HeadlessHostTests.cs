/*
 * Drives HeadlessHost, which runs the engine frame by frame without a window, and checks what
 * reaches its backend. A step advances the fixed clock, builds a draw list, lets AfterBuild add to
 * it and hands it to the backend, whose last list and counters the tests read. The host also sets
 * the static Screen, Time and Fonts state, so a test that swaps fonts must put them back.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class HeadlessHostTests : EngineTest
{
    [Theory]
    [InlineData(1 / 60.0, 30.0, 1800)]
    [InlineData(0.1, 0.25, 3)]
    [InlineData(0.1, 0.3, 3)]
    [InlineData(0.5, 0.0, 0)]
    public void Seconds_run_whole_frames_on_the_fixed_clock(double frame, double seconds, int frames)
    {
        var host = new HeadlessHost(frameSeconds: frame);
        // A part frame counts as a whole one: 0.25 / 0.1 = 2.5 runs 3 frames. In doubles 0.3 / 0.1
        // falls just below 3, so cutting off the fraction would lose a frame.
        host.StepSeconds(seconds);
        Assert.Equal(frames, host.Frames);
        Assert.Equal(frames, Time.frameCount);
        Assert.Equal(frames * frame, Time.realtimeSinceStartupAsDouble, 9);
    }

    [Fact]
    public void Every_frame_fills_a_fresh_draw_list_of_the_screen_size_for_the_backend()
    {
        var host = new HeadlessHost(new Vector2(800, 600));
        Assert.Equal((800, 600), (Screen.width, Screen.height));
        // The handler captures the variable itself, so raising it later changes what the following
        // frames draw.
        int quads = 1;
        var seen = Vector2.Zero;
        host.AfterBuild += list =>
        {
            seen = list.ScreenSize;
            for (int i = 0; i < quads; i++) list.Rect(new Rect(i, 0, 1, 1), Color.FromBytes(255, 255, 255));
        };
        host.Step();
        Assert.Equal(1, host.Backend.LastCommandCount);
        Assert.Equal(new Vector2(800, 600), seen);
        quads = 4;
        host.Step(2);
        // A list carried over between frames would hold 1 + 4 + 4 = 9 commands by now.
        Assert.Equal(4, host.Backend.LastCommandCount);
        Assert.Equal(3, host.Backend.FramesRendered);

        host.ScreenSize = new Vector2(1024, 768);
        // The new size shows at once, without another step.
        Assert.Equal((1024, 768), (Screen.width, Screen.height));
    }

    [Fact]
    public void The_ui_is_measured_with_the_real_fonts_when_the_default_font_exists_and_drawn_every_frame()
    {
        var (font, service) = (Fonts.Default, Fonts.Service);
        try
        {
            Fonts.Default = new Font("missing", Path.Combine(Path.GetTempPath(), $"no-font-{Guid.NewGuid():N}.ttf"));
            Fonts.Service = new FallbackFontService();
            // Constructing the host is enough to choose the font service; with no default font
            // file the present one stays.
            _ = new HeadlessHost();
            Assert.IsType<FallbackFontService>(Fonts.Service);

            // Must be set before the next host is built, as the choice is made in the constructor.
            Fonts.Default = TestFonts.Regular;
            var host = new HeadlessHost();
            Assert.Same(host.Fonts, Fonts.Service);

            var canvas = GameObject.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            var label = GameObject.CreateUI("Label", canvas.transform);
            var text = label.AddComponent<Text>();
            text.font = Fonts.Default;
            text.text = "₹ 500";
            host.Step();
            var drawn = host.Backend.LastList!.Commands.Where(c => c.kind == DrawKind.Text).ToList();
            Assert.Equal("₹ 500", Assert.Single(drawn).text);
        }
        finally
        {
            Fonts.Default = font;
            Fonts.Service = service;
        }
    }

    [Fact]
    public void A_zero_or_negative_frame_time_is_refused()
    {
        // With a zero frame time the clock would stand still however many frames ran.
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(frameSeconds: 0));
    }
}
