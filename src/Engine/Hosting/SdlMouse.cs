using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The few SDL calls the window host makes itself, bound to the very libSDL2 that MonoGame loaded (so they see
/// its window and its event queue, not a second copy of SDL): the mouse, and an event watch that keeps button
/// changes and notes window events (MonoGame does not pass on an expose).
/// </summary>
internal static unsafe class SdlMouse
{
    public const uint WindowEvent = 0x200, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    public const uint ButtonLeftMask = 1, ButtonMiddleMask = 2, ButtonRightMask = 4;

    /// <summary>The head of SDL_MouseButtonEvent (the part read here).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MouseButtonEvent
    {
        public uint type, timestamp, windowID, which;
        public byte button, state, clicks, padding;
        public int x, y;
    }

    /// <summary>One button change seen by the event watch (SDL button number 1 = left), in window coordinates.</summary>
    public readonly record struct ButtonChange(int button, bool down, int x, int y);

    private static delegate* unmanaged[Cdecl]<int*, int*, uint> _getMouseState;
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> _addEventWatch;
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> _delEventWatch;
    private static bool _loaded;

    private static readonly object _gate = new();
    private static readonly List<ButtonChange> _changes = new();
    private static bool _watching;
    private static int _windowEvents;

    /// <summary>True once the calls are bound; false when SDL cannot be found (the host then samples MonoGame's mouse).</summary>
    public static bool Available => Load();

    /// <summary>Buttons held (SDL masks) and the pointer in window coordinates; null when SDL cannot be reached.</summary>
    public static (uint buttons, int x, int y)? GetMouseState()
    {
        if (!Load()) return null;
        int x, y;
        var b = _getMouseState(&x, &y);
        return (b, x, y);
    }

    /// <summary>Starts recording button presses and releases as SDL queues them, so a click inside one frame is kept.</summary>
    public static bool StartWatching()
    {
        if (_watching) return true;
        if (!Load()) return false;
        _addEventWatch(&OnEvent, IntPtr.Zero);
        _watching = true;
        return true;
    }

    public static void StopWatching()
    {
        if (!_watching) return;
        _delEventWatch(&OnEvent, IntPtr.Zero);
        _watching = false;
        lock (_gate) _changes.Clear();
    }

    /// <summary>The button changes recorded since the last call, oldest first.</summary>
    public static void TakeChanges(List<ButtonChange> into)
    {
        lock (_gate)
        {
            into.AddRange(_changes);
            _changes.Clear();
        }
    }

    /// <summary>
    /// True once after the window was shown, uncovered, resized, restored or focused (any SDL window event):
    /// what it showed may be gone, so it must be drawn again.
    /// </summary>
    public static bool TakeWindowEvent() => Interlocked.Exchange(ref _windowEvents, 0) != 0;

    /// <summary>True while the event watch runs (without it, window events go unseen).</summary>
    public static bool Watching => _watching;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        try
        {
            var e = (MouseButtonEvent*)sdlEvent;
            if (e->type == WindowEvent) Interlocked.Exchange(ref _windowEvents, 1);
            else if (e->type == MouseButtonDown || e->type == MouseButtonUp)
                lock (_gate) _changes.Add(new ButtonChange(e->button, e->type == MouseButtonDown, e->x, e->y));
        }
        catch
        {
            // Nothing may escape into SDL.
        }
        return 1;
    }

    // Looked up by hand rather than with DllImport: the bundled file is libSDL2-2.0.so.0, which the "SDL2"
    // import name would not find without an import resolver for the whole engine assembly.
    private static bool Load()
    {
        if (_loaded) return _getMouseState != null;
        _loaded = true;
        try
        {
            foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "libSDL2.so" })
            {
                if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "SDL_GetMouseState", out var get)
                    && NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)
                    && NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out var del))
                {
                    _getMouseState = (delegate* unmanaged[Cdecl]<int*, int*, uint>)get;
                    _addEventWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add;
                    _delEventWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)del;
                    return true;
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException) { }
        Debug.LogWarning("libSDL2 could not be bound; mouse buttons are sampled from MonoGame once per frame.");
        return false;
    }
}
