using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// The system clipboard through SDL (the libSDL2 that MonoGame ships), once SDL's video subsystem is up.
/// Without it (headless runs, the offscreen driver) the clipboard is a string kept in this process.
/// Main thread only.
/// </summary>
public static unsafe class Clipboard
{
    const uint SdlInitVideo = 0x20;

    static string local = "";
    static bool sdlRefused;
    static bool loaded;
    static delegate* unmanaged[Cdecl]<uint, uint> wasInit;
    static delegate* unmanaged[Cdecl]<byte*, int> setText;
    static delegate* unmanaged[Cdecl]<byte*> getText;
    static delegate* unmanaged[Cdecl]<void*, void> free;

    public static string Get()
    {
        if (!SdlUsable) return local;
        var text = getText();
        if (text == null) return local;
        try { return Marshal.PtrToStringUTF8((IntPtr)text) ?? ""; }
        finally { free(text); }
    }

    public static void Set(string? text)
    {
        local = text ?? "";
        if (!SdlUsable) return;
        var bytes = Encoding.UTF8.GetBytes(local + "\0");
        fixed (byte* p = bytes)
            if (setText(p) != 0) sdlRefused = true; // e.g. a video driver without a clipboard; stay local from now on
    }

    static bool SdlUsable => !sdlRefused && Load() && wasInit(SdlInitVideo) != 0;

    // Looked up by hand rather than with DllImport so the engine needs no import resolver for the bundled file name.
    static bool Load()
    {
        if (loaded) return wasInit != null;
        loaded = true;
        try
        {
            foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "libSDL2.so" })
            {
                if (!NativeLibrary.TryLoad(name, typeof(Clipboard).Assembly, null, out var lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "SDL_WasInit", out var w)
                    && NativeLibrary.TryGetExport(lib, "SDL_SetClipboardText", out var s)
                    && NativeLibrary.TryGetExport(lib, "SDL_GetClipboardText", out var g)
                    && NativeLibrary.TryGetExport(lib, "SDL_free", out var f))
                {
                    wasInit = (delegate* unmanaged[Cdecl]<uint, uint>)w;
                    setText = (delegate* unmanaged[Cdecl]<byte*, int>)s;
                    getText = (delegate* unmanaged[Cdecl]<byte*>)g;
                    free = (delegate* unmanaged[Cdecl]<void*, void>)f;
                    return true;
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException) { }
        return false;
    }
}

/// <summary>Opens an address in the user's browser, mail program or Telegram, through the desktop's opener.</summary>
public static class Browser
{
    static readonly string[] AllowedSchemes = ["http", "https", "mailto", "tg"];

    /// <summary>When set, receives the address instead of the system (tests).</summary>
    public static Action<string>? Opener;

    /// <summary>Receives warnings (refused or failed addresses). The engine log when unset.</summary>
    public static Action<string>? Warn;

    /// <summary>
    /// True when addresses can be opened at all: a test answers for the system, or the system's opener is there
    /// (Windows and macOS always have one; elsewhere xdg-open, from xdg-utils, must be installed).
    /// </summary>
    public static bool CanOpen => Opener != null || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || FilePicker.FindOnPath("xdg-open") != null;

    /// <summary>Opens an http, https, mailto or tg address; anything else is refused. False (with a warning) when it was not opened.</summary>
    public static bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme))
        {
            // The address itself stays out of the log: payment links can carry references.
            Report($"Browser: refused to open a{(uri is null ? " malformed" : $" {uri.Scheme}:")} address: only http, https, mailto and tg addresses are opened");
            return false;
        }
        // Web addresses go out normalised; app links (tg:) keep their own form, which their handlers expect,
        // unless they hold blanks or control characters.
        var given = url!.Trim();
        var address = uri.Scheme is "tg" && !given.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)) ? given : uri.AbsoluteUri;
        try
        {
            if (Opener is { } opener)
            {
                opener(address);
                return true;
            }
            using var process = Process.Start(StartInfo(address));
            return process is not null;
        }
        catch (Exception e)
        {
            Report($"Browser: could not open {uri.Scheme} address: {e.Message}");
            return false;
        }
    }

    static ProcessStartInfo StartInfo(string address)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(address) { UseShellExecute = true };
        // The address is one argument of its own: no shell ever sees it.
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }

    static void Report(string message)
    {
        if (Warn is { } warn) warn(message);
        else Debug.LogWarning(message);
    }
}

/// <summary>Phone settings that have no desktop counterpart.</summary>
public static class DeviceControls
{
    /// <summary>Routes the hardware volume keys to the music stream on a phone; the desktop's keys are the system's, so nothing happens.</summary>
    public static void EnableSystemVolumeControl() { }
}

/// <summary>Whether the machine has a network to talk on.</summary>
public static class Reachability
{
    /// <summary>When set, decides <see cref="IsReachable"/> (tests).</summary>
    public static Func<bool>? Override;

    private static bool _reachable;
    private static long _readAt = long.MinValue;

    /// <summary>
    /// True when a network interface other than loopback is up. Screens read it every frame; asking the system
    /// walks the network interfaces, so the answer is refreshed at most twice a second.
    /// </summary>
    public static bool IsReachable
    {
        get
        {
            if (Override is { } decide) return decide();
            long now = Environment.TickCount64;
            if (now - _readAt < 500) return _reachable;
            _readAt = now;
            try { _reachable = NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { _reachable = false; }
            return _reachable;
        }
    }
}

/// <summary>Lets the player pick an image file with the desktop's own file dialog (zenity or kdialog).</summary>
public static class FilePicker
{
    /// <summary>When set, supplies the picked path at once, without a dialog (tests). Null means cancelled.</summary>
    public static Func<string?>? Override;

    /// <summary>Receives warnings (no dialog program, dialog failures). The engine log when unset.</summary>
    public static Action<string>? Warn;

    static bool warnedMissing;

    /// <summary>True when a picture can be picked: a dialog program is installed, or a test answers for it.</summary>
    public static bool CanPick => Override != null || FindDialog() != null;

    /// <summary>
    /// Shows the dialog off the calling thread and answers <paramref name="done"/> with the chosen file's path,
    /// or null when cancelled or unavailable. The answer goes through <paramref name="post"/> when given, else
    /// through the caller's synchronization context (the engine's main thread), else on a pool thread.
    /// With <see cref="Override"/> set, <paramref name="done"/> is called at once.
    /// </summary>
    public static void PickImage(Action<string?> done, Action<Action>? post = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Override is { } pick)
        {
            done(pick());
            return;
        }
        post ??= SynchronizationContext.Current is { } context ? action => context.Post(_ => action(), null) : action => action();
        var dialog = FindDialog();
        if (dialog is null)
        {
            if (!warnedMissing)
            {
                warnedMissing = true;
                Report("File picker: neither zenity nor kdialog is installed; no image can be picked");
            }
            post(() => done(null));
            return;
        }
        // The dialog is outside work until its answer is back on the caller's thread.
        var waiting = OutsideWork.Begin();
        Task.Run(async () =>
        {
            var path = await RunDialog(dialog).ConfigureAwait(false);
            post(() =>
            {
                waiting.Dispose();
                done(path);
            });
        });
    }

    static ProcessStartInfo? FindDialog()
    {
        if (FindOnPath("zenity") is { } zenity)
        {
            var info = Info(zenity);
            info.ArgumentList.Add("--file-selection");
            info.ArgumentList.Add("--title=Choose an image");
            info.ArgumentList.Add("--file-filter=Images | *.png *.jpg *.jpeg *.bmp *.gif");
            return info;
        }
        if (FindOnPath("kdialog") is { } kdialog)
        {
            var info = Info(kdialog);
            info.ArgumentList.Add("--getopenfilename");
            info.ArgumentList.Add(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
            info.ArgumentList.Add("image/png image/jpeg image/bmp image/gif");
            return info;
        }
        return null;

        static ProcessStartInfo Info(string program) => new(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
    }

    static async Task<string?> RunDialog(ProcessStartInfo info)
    {
        try
        {
            using var process = Process.Start(info)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().ConfigureAwait(false);
            var path = (await output.ConfigureAwait(false)).TrimEnd('\r', '\n');
            await errors.ConfigureAwait(false);
            // Exit code 1 is the player cancelling.
            return process.ExitCode == 0 && path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception e)
        {
            Report($"File picker: {Path.GetFileName(info.FileName)} failed: {e.Message}");
            return null;
        }
    }

    internal static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    static void Report(string message)
    {
        if (Warn is { } warn) warn(message);
        else Debug.LogWarning(message);
    }
}
