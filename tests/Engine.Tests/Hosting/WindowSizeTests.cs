namespace Engine.Tests.Hosting;

/// <summary>The size the window opens at: the largest 16:9 that fits the work area, never above 1920×1080.</summary>
public class WindowSizeTests
{
    [Theory]
    // No window manager (the work area is the whole screen): the window may take all of it.
    [InlineData(1280, 720, 1280, 720, 1280, 720)]
    [InlineData(1024, 768, 1024, 768, 1024, 576)]
    [InlineData(3840, 2160, 3840, 2160, 1920, 1080)]
    [InlineData(800, 1280, 800, 1280, 800, 450)] // a portrait screen
    // Panels take part of the screen: the window and its frame stay inside what is left.
    [InlineData(1024, 768, 1024, 740, 1008, 567)]
    [InlineData(1920, 1080, 1920, 1053, 1776, 999)]
    [InlineData(1366, 768, 1366, 728, 1200, 675)]
    public void The_window_takes_the_largest_16_by_9_size_that_fits(int screenW, int screenH, int workW, int workH, int w, int h)
    {
        var screen = new ScreenArea(0, 0, screenW, screenH);
        var work = new ScreenArea(0, screenH - workH, workW, workH);
        var (width, height) = WindowSize.ForDisplay(screen, work);
        Assert.Equal((w, h), (width, height));
        Assert.Equal(16 * height, 9 * width);

        // Centred, the window with its frame (title bar above, borders around) lies inside the work area.
        var (x, y) = WindowSize.Centre(screen, work, width, height);
        int fw = work != screen ? WindowSize.FrameWidth : 0, fh = work != screen ? WindowSize.FrameHeight : 0;
        int left = x - fw / 2, top = y - (fh - fw / 2);
        Assert.InRange(left, work.x, work.x + work.width - (width + fw));
        Assert.InRange(top, work.y, work.y + work.height - (height + fh));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 5)]
    public void A_display_too_small_to_ask_gets_the_usual_size(int w, int h)
    {
        Assert.Equal(WindowSize.Fallback, WindowSize.Fit(w, h));
    }
}
