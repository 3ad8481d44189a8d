using System.Runtime.InteropServices;

namespace Engine;

/// <summary>A rectangle of the desktop in screen pixels.</summary>
public readonly record struct ScreenArea(int x, int y, int width, int height);

/// <summary>
/// How big the window opens: the largest 16:9 size that fits the work area of its display (the screen less
/// panels and task bars, and less room for the window's own frame), at most 1920×1080.
/// </summary>
public static class WindowSize
{
    public const int MaxWidth = 1920, MaxHeight = 1080;

    /// <summary>Room kept for a window manager's title bar and borders, which are not known before the window is shown.</summary>
    public const int FrameWidth = 16, FrameHeight = 48;

    /// <summary>The size used when no display can be asked (the off-screen driver).</summary>
    public static readonly (int width, int height) Fallback = (1280, 720);

    /// <summary>The largest whole multiple of 16×9 within <paramref name="width"/>×<paramref name="height"/> and the maximum.</summary>
    public static (int width, int height) Fit(int width, int height)
    {
        int k = Math.Min(Math.Min(width, MaxWidth) / 16, Math.Min(height, MaxHeight) / 9);
        return k >= 1 ? (16 * k, 9 * k) : Fallback;
    }

    /// <summary>
    /// The window's client size for a display: its whole bounds and its work area. A work area smaller than the
    /// screen means a window manager draws panels, and so frames; only then is room kept for the frame.
    /// </summary>
    public static (int width, int height) ForDisplay(ScreenArea bounds, ScreenArea work)
    {
        var (fw, fh) = Frame(bounds, ref work);
        return Fit(work.width - fw, work.height - fh);
    }

    /// <summary>
    /// Where the client area of that size sits so that the window, its frame included, is centred in the work
    /// area: half the frame's width to either side, its title bar above.
    /// </summary>
    public static (int x, int y) Centre(ScreenArea bounds, ScreenArea work, int width, int height)
    {
        var (fw, fh) = Frame(bounds, ref work);
        int x = work.x + Math.Max(0, (work.width - width - fw) / 2) + fw / 2;
        int y = work.y + Math.Max(0, (work.height - height - fh) / 2) + fh - fw / 2;
        return (x, y);
    }

    /// <summary>The room kept for the frame (none when the work area is the whole screen); an empty work area is the screen.</summary>
    private static (int width, int height) Frame(ScreenArea bounds, ref ScreenArea work)
    {
        if (work.width <= 0 || work.height <= 0) work = bounds;
        return work != bounds ? (FrameWidth, FrameHeight) : (0, 0);
    }
}

/// <summary>The display queries of SDL that MonoGame does not pass on, bound to the libSDL2 it loaded.</summary>
internal static unsafe class SdlDisplay
{
    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect { public int x, y, w, h; }

    private static delegate* unmanaged[Cdecl]<int> _numDisplays;
    private static delegate* unmanaged[Cdecl]<int, SdlRect*, int> _bounds, _usableBounds;
    private static delegate* unmanaged[Cdecl]<int*, int*, uint> _globalMouse;
    private static bool _loaded;

    /// <summary>
    /// The bounds and the work area of the display the pointer is on (where MonoGame opens its window on Linux),
    /// or null when SDL cannot be asked.
    /// </summary>
    public static (ScreenArea bounds, ScreenArea work)? PointerDisplay()
    {
        if (!Load()) return null;
        try
        {
            int count = _numDisplays(), x, y;
            if (count <= 0) return null;
            _globalMouse(&x, &y);
            int chosen = 0;
            for (int i = 0; i < count; i++)
            {
                var b = Bounds(i, usable: false);
                if (b is { } r && x >= r.x && y >= r.y && x < r.x + r.width && y < r.y + r.height) { chosen = i; break; }
            }
            var bounds = Bounds(chosen, usable: false);
            if (bounds is not { width: > 0, height: > 0 }) return null;
            return (bounds.Value, Bounds(chosen, usable: true) ?? bounds.Value);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static ScreenArea? Bounds(int display, bool usable)
    {
        SdlRect r;
        int rc = usable ? _usableBounds(display, &r) : _bounds(display, &r);
        return rc == 0 ? new ScreenArea(r.x, r.y, r.w, r.h) : null;
    }

    private static bool Load()
    {
        if (_loaded) return _numDisplays != null;
        _loaded = true;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "libSDL2.so" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "SDL_GetNumVideoDisplays", out var n)
                && NativeLibrary.TryGetExport(lib, "SDL_GetDisplayBounds", out var b)
                && NativeLibrary.TryGetExport(lib, "SDL_GetDisplayUsableBounds", out var u)
                && NativeLibrary.TryGetExport(lib, "SDL_GetGlobalMouseState", out var m))
            {
                _numDisplays = (delegate* unmanaged[Cdecl]<int>)n;
                _bounds = (delegate* unmanaged[Cdecl]<int, SdlRect*, int>)b;
                _usableBounds = (delegate* unmanaged[Cdecl]<int, SdlRect*, int>)u;
                _globalMouse = (delegate* unmanaged[Cdecl]<int*, int*, uint>)m;
                return true;
            }
        }
        return false;
    }
}
