/*
 * Locates the checkout and gets its service folder ready for tests. Ensure returns at once when
 * the packages look current; otherwise it passes a semaphore shared by this process's threads,
 * then a lock file shared with other processes, and only then runs npm. The installed check is
 * repeated behind both locks, so a caller that queued during someone else's install returns
 * without its own, and again after npm, so an exit code of 0 alone is not believed.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace TestSupport;

/// <summary>Finds the repository root: the nearest folder above the test binaries that holds service/server.js.</summary>
public static class RepoLocator
{
    /// <summary>
    /// Climbs from the test binaries first and tries the working directory only if that climb
    /// reaches the drive's root without a match.
    /// </summary>
    public static string Root()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "service", "server.js")))
                    return dir.FullName;
        }
        throw new InvalidOperationException(
            $"No folder containing service/server.js above {AppContext.BaseDirectory} or {Directory.GetCurrentDirectory()}.");
    }
}

/// <summary>
/// Makes sure the service's packages are installed, running `npm ci` at most once at a time
/// across all test processes (a file lock) and threads.
/// </summary>
static class NodeModules
{
    static readonly SemaphoreSlim InProcess = new(1, 1);
    /// <summary>
    /// Longer than InstallTimeout, so a process that queues outlasts one full install by the lock's
    /// holder; keep that order when changing either.
    /// </summary>
    static readonly TimeSpan LockTimeout = TimeSpan.FromMinutes(11);
    static readonly TimeSpan InstallTimeout = TimeSpan.FromMinutes(10); // better-sqlite3 builds from source where its prebuilt binary cannot be fetched
    static readonly string[] Required = ["express", "multer", "socket.io", "better-sqlite3"];

    public static async Task Ensure(string serviceDir)
    {
        // Needs no lock: the file Installed looks for is written last, so an install still under
        // way reads as missing and the caller queues.
        if (Installed(serviceDir)) return;
        await InProcess.WaitAsync();
        try
        {
            // Disposed on leaving the try block, so the file is free before the semaphore lets the
            // next thread in.
            using var fileLock = await AcquireLock(LockPath(serviceDir));
            if (Installed(serviceDir)) return; // another process installed them meanwhile
            await RunNpmCi(serviceDir);
            if (!Installed(serviceDir))
                throw new InvalidOperationException($"`npm ci` in {serviceDir} succeeded but the packages are still missing.");
        }
        finally
        {
            InProcess.Release();
        }
    }

    // npm ci writes node_modules/.package-lock.json last; one older than the lock file means a stale install.
    static bool Installed(string serviceDir)
    {
        var modules = Path.Combine(serviceDir, "node_modules");
        var hidden = new FileInfo(Path.Combine(modules, ".package-lock.json"));
        var lockFile = new FileInfo(Path.Combine(serviceDir, "package-lock.json"));
        // Equal times count as current, and without a package-lock.json the age test is skipped.
        if (!hidden.Exists || (lockFile.Exists && hidden.LastWriteTimeUtc < lockFile.LastWriteTimeUtc)) return false;
        return Required.All(p => File.Exists(Path.Combine(modules, p, "package.json")));
    }

    // Outside the repository, so the work tree stays clean; one lock per checkout.
    static string LockPath(string serviceDir)
    {
        // The full path is hashed so that a relative and an absolute spelling of one folder give
        // the same lock name.
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(serviceDir))))[..16];
        return Path.Combine(Path.GetTempPath(), $"cardgames-service-npm-{hash}.lock");
    }

    /// <summary>
    /// The open handle is the lock, not the file's existence: a file left behind blocks nobody.
    /// While another holds it, opening throws IOException and is retried every 200 ms; past the
    /// deadline that exception reaches the caller.
    /// </summary>
    static async Task<FileStream> AcquireLock(string path)
    {
        var deadline = DateTime.UtcNow + LockTimeout;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(200);
            }
        }
    }

    static async Task RunNpmCi(string serviceDir)
    {
        var info = new ProcessStartInfo("npm")
        {
            WorkingDirectory = serviceDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "ci", "--no-audit", "--no-fund" }) info.ArgumentList.Add(arg);

        using var npm = new Process { StartInfo = info };
        try
        {
            npm.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new InvalidOperationException("Cannot run `npm ci` for the local service: is npm on the PATH?", e);
        }
        npm.StandardInput.Close();
        // Both pipes are drained while npm runs; a full one would block it and the wait would
        // never end.
        var stdout = npm.StandardOutput.ReadToEndAsync();
        var stderr = npm.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(InstallTimeout);
        try
        {
            await npm.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait leaves npm running, so it is killed with its child processes,
            // which could otherwise keep writing to node_modules after the lock is released.
            npm.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"`npm ci` in {serviceDir} took longer than {InstallTimeout.TotalMinutes:0} minutes.");
        }
        if (npm.ExitCode != 0)
            throw new InvalidOperationException(
                $"`npm ci` in {serviceDir} failed with code {npm.ExitCode}:\n{await stdout}\n{await stderr}");
    }
}
