using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Folders and files of the player's data (the device store, the diagnostics logs): on Unix they are created
/// readable by the user only (folders 0700, files 0600). Existing ones keep the mode they have.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates <paramref name="path"/> and any missing folder above it, each readable by the user only.</summary>
    public static DirectoryInfo CreateDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) return Directory.CreateDirectory(path);
        // The mode given to Directory.CreateDirectory applies to the last folder only; create each level.
        var full = Path.GetFullPath(path);
        var missing = new Stack<string>();
        for (var dir = full; !string.IsNullOrEmpty(dir) && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir))
            missing.Push(dir);
        while (missing.Count > 0) Directory.CreateDirectory(missing.Pop(), FolderMode);
        return new DirectoryInfo(full);
    }

    /// <summary>Options for opening a file that, when the open creates it, is readable by the user only.</summary>
    public static FileStreamOptions Options(System.IO.FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows() && mode != System.IO.FileMode.Open && mode != System.IO.FileMode.Truncate)
            options.UnixCreateMode = FileMode;
        return options;
    }

    /// <summary>
    /// What stands at <paramref name="path"/> (links followed) when it is something other than a regular file:
    /// "a folder", "a named pipe", "a socket", "a device"; null for a regular file or nothing at all. Opening a
    /// named pipe to read it would wait for a writer forever, so readers of data files ask first.
    /// </summary>
    public static string? NotARegularFile(string path)
    {
        if (Directory.Exists(path)) return "a folder";
        if (!OperatingSystem.IsLinux()) return null;
        return UnixKind(path);
    }

    // statx has the same layout on every Linux architecture; stx_mode is the 16-bit field at offset 28.
    const int AtFdCwd = -100;
    const uint StatxType = 0x1;
    const int ModeOffset = 28;
    const int TypeMask = 0xF000, Regular = 0x8000, Fifo = 0x1000, Socket = 0xC000, CharDevice = 0x2000, BlockDevice = 0x6000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    static string? UnixKind(string path)
    {
        var buffer = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return null; // absent, or not ours to look at
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        var type = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
        return type switch
        {
            Regular => null,
            Fifo => "a named pipe",
            Socket => "a socket",
            CharDevice or BlockDevice => "a device",
            _ => "not a regular file",
        };
    }
}
