using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Keeps what the client was started with from reaching the programs it starts (the browser that opens a
/// policy page, the file picker). `./play` hands the client the writing end of a pipe whose other end is the
/// local service's standard input, so the service ends with the client; a browser that inherited it would
/// keep the service running after the client is gone.
/// </summary>
internal static class ChildProcesses
{
    private const int F_SETFD = 2, FD_CLOEXEC = 1;

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int cmd, int arg);

    /// <summary>Marks every inherited descriptor above standard error close-on-exec (Linux; elsewhere nothing).</summary>
    public static void InheritNothing()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var open = new List<int>();
            foreach (var entry in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
                if (int.TryParse(Path.GetFileName(entry), out var fd) && fd > 2) open.Add(fd);
            foreach (var fd in open) fcntl(fd, F_SETFD, FD_CLOEXEC);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // Without /proc or libc the client runs as before; at worst a started program holds the pipe open.
        }
    }
}
