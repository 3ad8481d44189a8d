using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace TestSupport;

/// <summary>An account of the local service, as the tests sign in with it.</summary>
public sealed record ServiceUser(
    string Id, string Name, string Mobile, string Password, string Token,
    string Email, string ProfilePic, string Wallet, string WinningWallet,
    string BonusWallet, string UnutilizedWallet, string ReferralCode);

/// <summary>
/// The local game service (service/server.js) running as a child process on a free port.
/// The service exits when its standard input closes, so it never outlives the test run,
/// even one that is killed.
/// </summary>
public sealed partial class LocalService : IAsyncDisposable
{
    /// <summary>The development API token the service expects unless SERVICE_API_TOKEN says otherwise (service/config.js).</summary>
    public const string DevApiToken =
        "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef" +
        "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    static readonly TimeSpan ExitGrace = TimeSpan.FromSeconds(3);
    const int LogLines = 200;

    readonly Process _process;
    readonly HttpClient _http;
    readonly Queue<string> _log;
    readonly EventHandler _onProcessExit;
    readonly BlockingCollection<string> _clockReplies;
    readonly object _clockGate = new();
    int _disposed;
    bool _ended;
    bool _killed;

    public int Port { get; }
    public string BaseUrl { get; }
    public string ApiToken { get; }
    public ServiceUser SeededUser { get; private set; } = null!;
    public int ProcessId { get; }
    public string RepoRoot { get; }

    /// <summary>The service's database file. A service started without one gets a fresh file of its own, removed with it.</summary>
    public string DatabaseFile { get; }
    readonly string? _ownDataDir;

    /// <summary>True once the service process has ended.</summary>
    public bool HasExited => Volatile.Read(ref _disposed) == 1 ? _ended : _process.HasExited;

    /// <summary>The last lines the service wrote to standard error.</summary>
    public string RecentLog
    {
        get { lock (_log) return string.Join('\n', _log); }
    }

    LocalService(Process process, int port, string apiToken, string repoRoot, Queue<string> log, string databaseFile, string? ownDataDir,
        BlockingCollection<string> clockReplies)
    {
        _process = process;
        _clockReplies = clockReplies;
        DatabaseFile = databaseFile;
        _ownDataDir = ownDataDir;
        _log = log;
        Port = port;
        ProcessId = process.Id;
        BaseUrl = $"http://127.0.0.1:{port}/";
        ApiToken = apiToken;
        RepoRoot = repoRoot;
        _http = new HttpClient { BaseAddress = new Uri(BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
        _onProcessExit = (_, _) => KillNow();
        AppDomain.CurrentDomain.ProcessExit += _onProcessExit;
    }

    /// <summary>
    /// Starts a service of its own on a free port. Pass apiToken to make it expect another token, and database to
    /// open that file as it stands (a restart); without one the service starts on a fresh file of its own.
    /// </summary>
    public static async Task<LocalService> Start(string? apiToken = null, string? database = null)
    {
        if (apiToken != null || database != null) return await Launch(apiToken, database);
        var service = await TakeSpare() ?? await Launch(null, null);
        StartSpare();
        return service;
    }

    // A plain service (fresh file, the usual token) started ahead of need: the next test class takes it and does not
    // wait for a start, and another starts meanwhile. Nobody else holds it; it ends with the test process.
    static readonly object SpareGate = new();
    static Task<LocalService>? _spare;

    static void StartSpare()
    {
        lock (SpareGate) _spare ??= Task.Run(() => Launch(null, null));
    }

    static async Task<LocalService?> TakeSpare()
    {
        Task<LocalService>? spare;
        lock (SpareGate) (spare, _spare) = (_spare, null);
        if (spare == null) return null;
        try
        {
            var service = await spare;
            if (!service.HasExited) return service;
            await service.DisposeAsync();
        }
        catch (InvalidOperationException)
        {
            // The spare did not start; a start of the caller's own says why, if it fails too.
        }
        return null;
    }

    static async Task<LocalService> Launch(string? apiToken, string? database)
    {
        var root = RepoLocator.Root();
        var serviceDir = Path.Combine(root, "service");
        await NodeModules.Ensure(serviceDir);

        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = serviceDir,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        info.ArgumentList.Add(Path.Combine(serviceDir, "server.js"));
        info.ArgumentList.Add("--port");
        info.ArgumentList.Add("0");
        string? ownDataDir = null;
        if (database == null)
        {
            ownDataDir = Directory.CreateTempSubdirectory("cardgames-service-").FullName;
            database = Path.Combine(ownDataDir, "service.db");
            info.ArgumentList.Add("--fresh");
        }
        info.ArgumentList.Add("--db");
        info.ArgumentList.Add(database);
        if (apiToken != null) info.Environment["SERVICE_API_TOKEN"] = apiToken;
        var token = apiToken ?? NonEmpty(Environment.GetEnvironmentVariable("SERVICE_API_TOKEN")) ?? DevApiToken;

        var log = new Queue<string>();
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clockReplies = new BlockingCollection<string>();
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        // Both pipes are drained for the whole life of the process: a full pipe would stall the service.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            if (line.StartsWith(ClockLine, StringComparison.Ordinal)) clockReplies.TryAdd(line[ClockLine.Length..]);
            else if (line.StartsWith("LISTENING ", StringComparison.Ordinal) && int.TryParse(line.AsSpan("LISTENING ".Length), out var port))
                listening.TrySetResult(port);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (log)
            {
                log.Enqueue(e.Data);
                while (log.Count > LogLines) log.Dequeue();
            }
        };
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException(
            $"exited with code {SafeExitCode(process)} before listening"));
        // Once every line it wrote is read: a clock step waits for no answer from a service that has ended.
        process.Exited += (_, _) =>
        {
            process.WaitForExit();
            clockReplies.CompleteAdding();
        };

        try
        {
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            RemoveDataDir(ownDataDir);
            throw new InvalidOperationException("Cannot start the local service: is Node.js 20 (`node`) on the PATH?", e);
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        int portNumber;
        try
        {
            portNumber = await listening.Task.WaitAsync(StartTimeout);
        }
        catch (Exception e)
        {
            KillTree(process);
            RemoveDataDir(ownDataDir);
            // The process gone, the error reader has collected its last lines.
            using (var read = new CancellationTokenSource(ExitGrace))
                try { await process.WaitForExitAsync(read.Token); } catch (OperationCanceledException) { }
            string stderr;
            lock (log) stderr = string.Join('\n', log);
            var why = e is TimeoutException ? $"did not print LISTENING within {StartTimeout.TotalSeconds:0} s" : e.Message;
            throw new InvalidOperationException($"The local service {why}\n--- its standard error ---\n{stderr}", e);
        }

        var service = new LocalService(process, portNumber, token, root, log, database, ownDataDir, clockReplies);
        try
        {
            service.SeededUser = await service.ReadSeededUser();
        }
        catch
        {
            await service.DisposeAsync();
            throw;
        }
        return service;
    }

    /// <summary>An absolute address on the service, from a path such as "api/User/profile".</summary>
    public Uri Url(string path) => new(new Uri(BaseUrl), path.TrimStart('/'));

    /// <summary>Seed accounts back, reports, request log and misbehaviour cleared; the clock back on real time.</summary>
    public async Task Reset()
    {
        Clock = null;
        await Send(HttpMethod.Post, "__test/reset", new { });
    }

    /// <summary>The most recent diagnostics reports received: [{tokenValid, contentType, body, raw, truncated}].</summary>
    public Task<JsonElement> Reports() => Get("__test/reports");

    /// <summary>The most recent /api and picture requests in order: [{method, path, bodyKind, fields, tokenPresent, tokenValid}]; fields only with a valid token.</summary>
    public Task<JsonElement> Requests() => Get("__test/requests");

    /// <summary>Spoils the replies of a path ("normal" restores); count limits it to the next N requests.</summary>
    public Task Behave(string path, string mode, int? count = null) => PostBehave(path, mode, count, new());

    /// <summary>Makes a path answer with this status, these headers and this body (mode "reply").</summary>
    public Task BehaveReply(string path, int status, string body, IDictionary<string, string>? headers = null, int? count = null)
    {
        var reply = new Dictionary<string, object> { ["status"] = status, ["body"] = body };
        if (headers != null) reply["headers"] = headers;
        return PostBehave(path, "reply", count, reply);
    }

    /// <summary>Makes a path write this text to the connection as it stands, then close it (mode "raw").</summary>
    public Task BehaveRaw(string path, string raw, int? count = null) =>
        PostBehave(path, "raw", count, new() { ["body"] = raw });

    async Task PostBehave(string path, string mode, int? count, Dictionary<string, object> request)
    {
        request["path"] = path;
        request["mode"] = mode;
        if (count is { } n) request["count"] = n;
        await Send(HttpMethod.Post, "__test/behave", request);
    }

    /// <summary>Runs the tables' clock this many times faster (1 is real time; a reset sets 1 again).</summary>
    public Task SetClockScale(double scale)
    {
        Clock = null;
        return Send(HttpMethod.Post, "__test/clock", new { scale });
    }

    /// <summary>The stepped clock, while the service's time stands still but for the steps a test makes (null on real time).</summary>
    public ServiceClock? Clock { get; private set; }

    /// <summary>
    /// Stops the service's clock: its timers and held-back replies wait until the time is moved on, by the frames of a
    /// <see cref="TestApp"/> on this service (see <see cref="ServiceClock"/>) or by <see cref="AdvanceClock"/>. A reset or
    /// <see cref="SetClockScale"/> puts it back on real time.
    /// </summary>
    public async Task<ServiceClock> StepClock(double rate = 1)
    {
        await Send(HttpMethod.Post, "__test/clock", new { stepped = true });
        return Clock = new ServiceClock(this) { Rate = rate };
    }

    /// <summary>Moves the stepped clock on by that much, running every timer due by then.</summary>
    public async Task<ServiceClockStatus> AdvanceClock(TimeSpan by) =>
        ServiceClockStatus.Read(await Send(HttpMethod.Post, "__test/clock", new { advance = by.TotalMilliseconds }));

    const string ClockLine = "CLOCK ";
    static readonly TimeSpan ClockReplyTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The same from the frame loop, which waits for it: with <paramref name="onlyIfHeld"/> only while a held-back reply
    /// waits. Asked on the service's standard input and answered on its standard output (a line each way), as a frame
    /// asks every few frames and an HTTP round trip would cost several times as much.
    /// </summary>
    internal ServiceClockStatus AdvanceClockNow(double ms, bool onlyIfHeld)
    {
        string text;
        lock (_clockGate)
        {
            try
            {
                _process.StandardInput.Write(ClockLine + JsonSerializer.Serialize(new { advance = ms, ifHeld = onlyIfHeld }) + "\n");
                _process.StandardInput.Flush();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
            {
                throw new InvalidOperationException("The local service's clock cannot be asked: the service has ended.", e);
            }
            if (!_clockReplies.TryTake(out text!, ClockReplyTimeout))
                throw new InvalidOperationException(_clockReplies.IsAddingCompleted
                    ? "The local service ended before its clock answered."
                    : $"The local service's clock gave no answer within {ClockReplyTimeout.TotalSeconds:0} s.");
        }
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.TryGetProperty("error", out var error))
            throw new InvalidOperationException($"The local service's clock refused the step: {error}");
        return ServiceClockStatus.Read(doc.RootElement);
    }

    /// <summary>Merges the patch into the account with its "id" (new account when the id is new or absent); returns the record.</summary>
    public Task<JsonElement> SetUser(object patch) => Send(HttpMethod.Post, "__test/users", patch);

    /// <summary>Sets an account's welcome-bonus state: days collected, and whether today's day is taken.</summary>
    public Task<JsonElement> SetWelcomeBonus(string userId, int? collectedDays = null, bool? todayCollected = null)
    {
        var body = new Dictionary<string, object> { ["user_id"] = userId };
        if (collectedDays is { } d) body["collected_days"] = d;
        if (todayCollected is { } t) body["today_collected"] = t ? "1" : "0";
        return Send(HttpMethod.Post, "__test/welcome_bonus", body);
    }

    /// <summary>The account record, including the last fcm and app_version the profile refresh sent.</summary>
    public Task<JsonElement> User(string id) => Get($"__test/users/{Uri.EscapeDataString(id)}");

    async Task<ServiceUser> ReadSeededUser()
    {
        var u = await User("1");
        string S(string name) => u.TryGetProperty(name, out var v) ? v.GetString() ?? "" : "";
        // The account keeps only a hash; the clear-text seed password comes from the seed itself.
        var seed = await Get("__test/seed");
        var password = seed.EnumerateArray().First(s => s.GetProperty("id").GetString() == "1").GetProperty("password").GetString() ?? "";
        return new ServiceUser(S("id"), S("name"), S("mobile"), password, S("token"),
            S("email"), S("profile_pic"), S("wallet"), S("winning_wallet"),
            S("bonus_wallet"), S("unutilized_wallet"), S("referral_code"));
    }

    Task<JsonElement> Get(string path) => Send(HttpMethod.Get, path, null);

    static HttpRequestMessage JsonRequest(HttpMethod method, string path, object? body)
    {
        var request = new HttpRequestMessage(method, path);
        // Serialized as written: the field names of a patch are the service's own keys.
        if (body != null)
            request.Content = new StringContent(JsonSerializer.Serialize(body, body.GetType()), Encoding.UTF8, "application/json");
        return request;
    }

    async Task<JsonElement> Send(HttpMethod method, string path, object? body)
    {
        using var request = JsonRequest(method, path, body);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{method} /{path} answered {(int)response.StatusCode}: {text}");
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.Clone();
    }

    /// <summary>Closes the service's standard input (it exits), waits up to 3 s, then kills the process tree.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            if (_killed) RemoveDataDir(_ownDataDir); // the file a killed service left for its restart
            return;
        }
        AppDomain.CurrentDomain.ProcessExit -= _onProcessExit;
        _http.Dispose();
        try
        {
            _process.StandardInput.Close();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            // Already gone.
        }
        using var grace = new CancellationTokenSource(ExitGrace);
        try
        {
            await _process.WaitForExitAsync(grace.Token);
        }
        catch (OperationCanceledException)
        {
            KillTree(_process);
            await _process.WaitForExitAsync();
        }
        _ended = true;
        _process.Dispose();
        RemoveDataDir(_ownDataDir);
    }

    /// <summary>
    /// Ends the service at once, as a crash would (SIGKILL): nothing is saved on the way out. Its database file stays
    /// for a service started on it (<see cref="Start"/> with database); disposing this one afterwards removes it.
    /// </summary>
    public async Task Kill()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _killed = true;
        AppDomain.CurrentDomain.ProcessExit -= _onProcessExit;
        _http.Dispose();
        KillTree(_process);
        await _process.WaitForExitAsync();
        _ended = true;
        _process.Dispose();
    }

    static void RemoveDataDir(string? dir)
    {
        if (dir == null) return;
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still open; the temporary folder is cleaned up later.
        }
    }

    // The test process is ending: the service goes with it, and the file it was started on for itself.
    void KillNow()
    {
        if (Volatile.Read(ref _disposed) == 1) return;
        KillTree(_process);
        RemoveDataDir(_ownDataDir);
    }

    static void KillTree(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }
    }

    static string SafeExitCode(Process process)
    {
        try { return process.ExitCode.ToString(); }
        catch (InvalidOperationException) { return "?"; }
    }

    static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
