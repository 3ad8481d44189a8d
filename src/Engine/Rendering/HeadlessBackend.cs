using System.Numerics;

namespace Engine;

/// <summary>
/// A backend that draws nothing: layout, text measurement and hit tests run exactly as in the window,
/// and the last frame's drawing is kept for tests to look at.
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    public HeadlessBackend(Vector2? screenSize = null) => ScreenSize = screenSize ?? new Vector2(1280, 720);

    public Vector2 ScreenSize { get; set; }

    /// <summary>Number of commands in the last rendered list.</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>The last rendered list (the host may refill it for the next frame; copy what must be kept).</summary>
    public DrawList? LastList { get; private set; }

    public int FramesRendered { get; private set; }

    public void Render(DrawList list)
    {
        LastCommandCount = list.Count;
        LastList = list;
        FramesRendered++;
    }
}
