using Vector2 = System.Numerics.Vector2;

namespace Engine;

/// <summary>
/// Where the hosts meet the UI: installing the font service and filling the frame's drawing. Both hosts go
/// through here, so the window and the headless runs lay out, measure and hit-test identically.
/// </summary>
internal static class HostBridge
{
    /// <summary>Makes the font service the UI's measurer when the default font file is present.</summary>
    public static bool InstallFonts(FontService service)
    {
        if (!File.Exists(Fonts.Default.path)) return false;
        Fonts.Service = service;
        return true;
    }

    /// <summary>The UI's drawing for the frame (it also brings layout up to date for this window size).</summary>
    public static void BuildDrawList(DrawList list, Vector2 screenSize) => UIRenderer.BuildDrawList(list, screenSize);
}
