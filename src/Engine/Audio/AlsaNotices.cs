using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Catches the notices the ALSA library writes to standard error while the audio back end looks for a sound
/// device ("ALSA lib confmisc.c:855:(parse_card) cannot find card '0'" and seven more on a machine without a
/// sound card). They are counted instead, and the first one is kept, so that opening the device can say in one
/// line what went wrong. Linux only; elsewhere, or without the library, nothing changes.
/// </summary>
internal static unsafe class AlsaNotices
{
    private static int _count;
    private static string? _first;
    private static bool _installed;

    /// <summary>Notices caught since the last <see cref="Take"/>.</summary>
    public static int Count => Volatile.Read(ref _count);

    /// <summary>Routes the library's notices here; true when the handler is in place.</summary>
    public static bool Install()
    {
        if (_installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return false;
            // The handler is variadic in C; the fixed arguments come first and are all this one reads.
            var setHandler = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set;
            _installed = setHandler(&Notice) == 0;
            return _installed;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>The number of notices caught and the first of them, and starts counting again.</summary>
    public static (int count, string? first) Take()
    {
        int n = Interlocked.Exchange(ref _count, 0);
        var first = Interlocked.Exchange(ref _first, null);
        return (n, first);
    }

    [UnmanagedCallersOnly]
    private static void Notice(nint file, int line, nint function, int err, nint fmt)
    {
        try { Record(Marshal.PtrToStringUTF8(function), Marshal.PtrToStringUTF8(fmt)); }
        catch
        {
            // A notice must never take the process down.
        }
    }

    internal static void Record(string? function, string? message)
    {
        if (Interlocked.Increment(ref _count) != 1) return;
        Interlocked.CompareExchange(ref _first, $"{function ?? "?"}: {message ?? ""}".Trim(), null);
    }
}
