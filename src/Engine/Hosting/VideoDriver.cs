using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Chooses SDL's video driver before the window starts.</summary>
internal static unsafe class VideoDriver
{
    /// <summary>True when the process has an X11 or Wayland display to open a window on.</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// On Linux with no display and no driver chosen, selects SDL's off-screen driver, which renders with EGL
    /// and needs no server. The variable is set in the native environment, where SDL reads it.
    /// </summary>
    public static void PreferOffscreenWithoutDisplay()
    {
        if (HasDisplay || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return;
        if (SetNative("SDL_VIDEODRIVER", "offscreen"))
            Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
    }

    private static bool SetNative(string name, string value)
    {
        try
        {
            if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "setenv", out var fn)) return false;
            var setenv = (delegate* unmanaged[Cdecl]<byte*, byte*, int, int>)fn;
            var n = System.Text.Encoding.UTF8.GetBytes(name + "\0");
            var v = System.Text.Encoding.UTF8.GetBytes(value + "\0");
            fixed (byte* pn = n, pv = v) return setenv(pn, pv, 1) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }
}
