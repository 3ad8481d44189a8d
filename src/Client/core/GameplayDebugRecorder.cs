using System.Collections;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using System.Text;
using Engine;

namespace Client;

/// <summary>
/// The app's diagnostics recorder, one persistent instance per run. It keeps a local log of JSON lines in
/// "gameplay-debug" under the data folder, a short trail of the latest events (breadcrumbs), and posts
/// error and event reports to the API server, one at a time.
///
/// Every error, assertion and exception the engine logs, on any thread, is captured through the threaded
/// log callback into a small bounded queue (entries cut to what a line keeps) that the main thread drains
/// each frame within a small time budget; everything else (files, breadcrumbs, reports) runs on the main
/// thread. No log file grows past <see cref="MaxFileBytes"/>; the folder and files are readable by the user
/// only. The user's session token goes into reports only, never into the local file or the console.
/// </summary>
public sealed class GameplayDebugRecorder : Component
{
    public const int BreadcrumbCap = 40;
    public const int MaxUploadsPerSession = 40;
    public const double DedupSeconds = 30.0;
    public const long MaxFileBytes = 1_048_576;
    public const int KeepDays = 7;
    public const int MaxMessageLen = 2000;
    public const int MaxStackLen = 8000;
    public const int MaxBreadcrumbsJsonLen = 12000;
    /// <summary>
    /// Each other text of a line (user id, scene, game id, variant, reason, ...) is cut to this. Some of them come
    /// from a server; with every text bounded a line stays far below <see cref="MaxFileBytes"/>, even when each
    /// of its characters takes six bytes escaped.
    /// </summary>
    public const int MaxFieldLen = 200;

    const int BreadcrumbMessageLen = 120;
    const int DedupKeyMessageLen = 200;
    const int MaxPendingLogs = 200; // a new entry is taken while at most this many wait
    const string OwnPrefix = "GameplayDebugRecorder";
    const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    /// <summary>The wall clock for timestamps, rotated file names and the clean-up age; replaced by tests.</summary>
    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    /// <summary>How long one frame may spend writing queued log entries; what is left waits for the next frame.</summary>
    internal static TimeSpan DrainBudget = TimeSpan.FromMilliseconds(3);

    /// <summary>The clock the drain measures its budget with, in <see cref="Stopwatch"/> ticks; replaced by tests.</summary>
    internal static Func<long> DrainClock = Stopwatch.GetTimestamp;

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: true);

    /// <summary>The live recorder, or null.</summary>
    private static GameplayDebugRecorder? _kept;
    public static GameplayDebugRecorder? Instance => _kept;

    readonly Queue<PendingLog> _threadQueue = new();
    readonly object _queueLock = new();
    readonly List<Breadcrumb> _breadcrumbs = new(BreadcrumbCap);
    readonly Dictionary<string, float> _recentUploads = new(StringComparer.Ordinal);
    readonly Queue<string> _uploadQueue = new();
    string _sessionId = "";
    string _logDir = "";
    string _sessionFile = "";
    string _gameId = "";
    string _variant = "";
    int _uploadsThisSession;
    bool _uploading;
    StreamWriter? _writer;
    bool _hooked;

    /// <summary>A log entry captured on some thread, waiting for the main thread.</summary>
    public readonly record struct PendingLog(string Message, string Stack, LogType Type);

    /// <summary>One entry of the trail of recent events.</summary>
    public sealed class Breadcrumb
    {
        public string t;
        public string reason;
        public string message;

        public Breadcrumb(string t, string? reason, string? message)
        {
            this.t = t;
            this.reason = reason ?? "";
            this.message = message ?? "";
        }
    }

    /// <summary>The body of one report, written as JSON in this field order.</summary>
    public sealed class ReportPayload
    {
        public string user_id;
        public string token;
        public string session_id;
        public string app_version;
        public string device;
        public string scene;
        public string game_id;
        public string variant;
        public string level;
        public string reason;
        public string message;
        public string stack;
        public string breadcrumbs;
    }

    // ---- what tests look at ----------------------------------------------------------------

    internal string SessionId => _sessionId;
    internal string LogDir => _logDir;
    internal string SessionFile => _sessionFile;
    internal string Variant => _variant;
    internal string GameId => _gameId;
    internal int UploadsThisSession => _uploadsThisSession;
    internal bool PostInFlight => _uploading;
    internal bool UploadsIdle => !_uploading && _uploadQueue.Count == 0;

    internal int PendingLogCount
    {
        get { lock (_queueLock) return _threadQueue.Count; }
    }

    internal PendingLog[] PendingLogs()
    {
        lock (_queueLock) return _threadQueue.ToArray();
    }

    // ---- creation and lifecycle ------------------------------------------------------------

    /// <summary>Scenes whose name holds "Home" in any letter case count as the home screen ("HomePage" among them).</summary>
    public static bool IsHomeScene(string? name) => name != null && name.Contains("Home", StringComparison.OrdinalIgnoreCase);

    /// <summary>Creates the persistent recorder object unless a recorder is already live.</summary>
    public static void EnsureExists()
    {
        if (Instance.IsAlive()) return;
        var go = new GameObject("GameplayDebugRecorder");
        go.AddComponent<GameplayDebugRecorder>();
    }

    public override void Awake()
    {
        if (!Kept.Claim(ref _kept, this)) return;

        _sessionId = Guid.NewGuid().ToString("N")[..16];
        _logDir = Path.Combine(DeviceStore.DataDirectory, "gameplay-debug");
        // Without the folder the file cannot be opened either; that failure is the one reported below.
        try { PrivateFiles.CreateDirectory(_logDir); } catch { }
        CleanupOldFiles();

        _sessionFile = Path.Combine(_logDir, "session-" + _sessionId + ".jsonl");
        try { _writer = OpenWriter(_sessionFile); }
        catch (Exception e) { Debug.LogWarning(OwnPrefix + " open failed: " + e.Message); }

        // Capture and the scene hook run even without a file: breadcrumbs and reports still work.
        Debug.logMessageReceivedThreaded += OnLogThreaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
        _hooked = true;

        RecordBreadcrumb("session_start", "session " + _sessionId);
        AppendLocal("Info", "session_start", "GameplayDebugRecorder started", "");
    }

    public override void Update()
    {
        DrainPendingLogs();
        if (!_uploading && _uploadQueue.Count > 0) StartCoroutine(UploadNext());
    }

    // Takes at most what was queued when the frame began, and stops once the budget is spent (after at least
    // one entry): a thread that logs without pause can neither stall the frame nor starve the queue.
    // Quitting writes whatever still waits, whatever the budget.
    void DrainPendingLogs(bool withinBudget = true)
    {
        int queued;
        lock (_queueLock) queued = _threadQueue.Count;
        if (queued == 0) return;
        long start = DrainClock();
        long budget = (long)(DrainBudget.TotalSeconds * Stopwatch.Frequency);
        for (int handled = 0; handled < queued; handled++)
        {
            if (withinBudget && handled > 0 && DrainClock() - start >= budget) return;
            PendingLog entry;
            lock (_queueLock)
            {
                if (_threadQueue.Count == 0) return;
                entry = _threadQueue.Dequeue();
            }
            HandleLog(entry.Message, entry.Stack, entry.Type);
        }
    }

    public override void OnDisable()
    {
        // Routines end with the component; a post left in flight must not block the next one forever.
        _uploading = false;
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused) FlushUploadQueue();
    }

    public override void OnApplicationQuit()
    {
        DrainPendingLogs(withinBudget: false);
        FlushUploadQueue();
        CloseWriter();
    }

    public override void OnDestroy()
    {
        if (_hooked)
        {
            Debug.logMessageReceivedThreaded -= OnLogThreaded;
            SceneManager.sceneLoaded -= OnSceneLoaded;
            _hooked = false;
        }
        Kept.Release(ref _kept, this);
        CloseWriter();
    }

    // ---- what the app calls ----------------------------------------------------------------

    /// <summary>Records a game event; with <paramref name="upload"/> it is also reported to the server.</summary>
    public void RecordEvent(string? reason, string? message, bool upload)
    {
        if (string.IsNullOrEmpty(reason)) reason = "game_event";
        message ??= "";
        RecordBreadcrumb(reason, Truncate(message, BreadcrumbMessageLen));
        AppendLocal("GameEvent", reason, message, "");
        if (upload) EnqueueUpload("GameEvent", reason, message, "");
    }

    /// <summary>Sets the table variant (when given) and the game id (when not null; empty clears it).</summary>
    public void SetGameContext(string? variant, string? gameId)
    {
        if (!string.IsNullOrEmpty(variant)) _variant = variant;
        if (gameId != null) _gameId = gameId;
    }

    public void RecordInternetLost() => RecordEvent("internet_lost", "Internet lost", false);

    public void RecordInternetRestored() => RecordEvent("internet_restored", "Internet restored", false);

    // ---- breadcrumbs and the local file ------------------------------------------------------

    void RecordBreadcrumb(string? reason, string? message)
    {
        _breadcrumbs.Add(new Breadcrumb(Timestamp(), reason, message));
        while (_breadcrumbs.Count > BreadcrumbCap) _breadcrumbs.RemoveAt(0);
    }

    void AppendLocal(string level, string reason, string message, string stack)
    {
        if (_writer == null) return;
        try
        {
            var line = JsonLine(
                ("ts", Timestamp()),
                ("session_id", _sessionId),
                ("user_id", Truncate(SafeUserId(), MaxFieldLen)),
                ("app_version", Truncate(AppVersion(), MaxFieldLen)),
                ("device", Truncate(DeviceLabel(), MaxFieldLen)),
                ("scene", Truncate(CurrentScene(), MaxFieldLen)),
                ("game_id", Truncate(_gameId, MaxFieldLen)),
                ("variant", Truncate(_variant, MaxFieldLen)),
                ("level", level),
                ("reason", Truncate(reason, MaxFieldLen)),
                ("message", Truncate(message, MaxMessageLen)),
                ("stack", Truncate(stack, MaxStackLen))) + "\n";
            RotateIfNeeded(Utf8.GetByteCount(line));
            _writer!.Write(line);
        }
        catch (Exception e)
        {
            Debug.LogWarning(OwnPrefix + " write failed: " + e.Message);
        }
    }

    // Moves to a new file before a line that would take this one past the cap (a file that holds the cap
    // already is moved on too). The size is read from disk before every line.
    void RotateIfNeeded(long lineBytes)
    {
        try
        {
            if (_writer == null) return;
            var info = new FileInfo(_sessionFile);
            if (!info.Exists || info.Length == 0) return; // an empty file takes any line
            if (info.Length < MaxFileBytes && info.Length + lineBytes <= MaxFileBytes) return;
            CloseWriter();
            _sessionFile = RotatedFileName();
            _writer = OpenWriter(_sessionFile);
        }
        catch { }
    }

    // "session-<id>-HHmmss.jsonl"; a second rotation within the same second gets "-1", "-2", ... so that it
    // never appends to a full file.
    string RotatedFileName()
    {
        var stem = Path.Combine(_logDir, "session-" + _sessionId + "-" + UtcNow().ToString("HHmmss", CultureInfo.InvariantCulture));
        var name = stem + ".jsonl";
        for (int n = 1; Path.Exists(name); n++) name = stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".jsonl";
        return name;
    }

    void CleanupOldFiles()
    {
        var limit = UtcNow() - TimeSpan.FromDays(KeepDays);
        string[] files;
        try { files = Directory.GetFiles(_logDir, "session-*.jsonl"); }
        catch { return; }
        foreach (var file in files)
        {
            try
            {
                if (File.GetLastWriteTimeUtc(file) < limit) File.Delete(file);
            }
            catch { }
        }
    }

    // Appends, and writes the byte-order mark only into a new (empty) file; every line reaches the disk at once.
    // A new file is readable by the user only.
    static StreamWriter OpenWriter(string path)
    {
        var stream = new FileStream(path, PrivateFiles.Options(FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
        return new StreamWriter(stream, Utf8) { AutoFlush = true };
    }

    void CloseWriter()
    {
        var writer = _writer;
        _writer = null;
        if (writer == null) return;
        try { writer.Flush(); } catch { }
        try { writer.Dispose(); } catch { }
    }

    // ---- log capture -------------------------------------------------------------------------

    /// <summary>
    /// The engine's log callback; any thread. Only filters, cuts the texts to what a line keeps (so the queue
    /// holds at most a few megabytes, however long the logged texts) and queues.
    /// </summary>
    internal void OnLogThreaded(string? text, string? stack, LogType type)
    {
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception)) return;
        if (text != null && text.StartsWith(OwnPrefix, StringComparison.Ordinal)) return;
        lock (_queueLock)
        {
            if (_threadQueue.Count <= MaxPendingLogs)
                _threadQueue.Enqueue(new PendingLog(Truncate(text, MaxMessageLen), Truncate(stack, MaxStackLen), type));
        }
    }

    void HandleLog(string message, string stack, LogType type)
    {
        var (reason, level) = type == LogType.Exception ? ("morvek_exception", "Exception") : ("log_error", "Error");
        RecordBreadcrumb(reason, Truncate(message, BreadcrumbMessageLen));
        AppendLocal(level, reason, message, stack);
        EnqueueUpload(level, reason, message, stack);
    }

    // ---- scenes ------------------------------------------------------------------------------

    void OnSceneLoaded(Scene scene)
    {
        var name = scene.name ?? "";
        if (IsHomeScene(name))
        {
            RecordEvent("scene_home", "Loaded scene " + name, false);
        }
        else
        {
            RecordBreadcrumb("scene_change", name);
            AppendLocal("Info", "scene_change", "Loaded scene " + name, "");
        }
        InferVariantFromScene(name);
    }

    internal void InferVariantFromScene(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        var lower = name.ToLowerInvariant();
        if (lower.Contains("pool")) _variant = "Pool";
        else if (lower.Contains("deal")) _variant = "Deal";
        else if (lower.Contains("point") || lower.Contains("cacheta") || lower.Contains("rummy"))
        {
            if (_variant.Length == 0) _variant = "Point";
        }
    }

    // ---- reports -----------------------------------------------------------------------------

    void EnqueueUpload(string level, string reason, string message, string stack)
    {
        if (_uploadsThisSession >= MaxUploadsPerSession) return;
        var key = reason + "|" + Truncate(message, DedupKeyMessageLen);
        var now = Time.realtimeSinceStartup;
        if (_recentUploads.TryGetValue(key, out var last) && now - last < DedupSeconds) return;
        _recentUploads[key] = now;

        var payload = new ReportPayload
        {
            user_id = SafeUserId(),
            token = SafeToken(),
            session_id = _sessionId,
            app_version = AppVersion(),
            device = DeviceLabel(),
            scene = CurrentScene(),
            game_id = _gameId ?? "",
            variant = _variant ?? "",
            level = level,
            reason = reason,
            message = Truncate(message, MaxMessageLen),
            stack = Truncate(stack, MaxStackLen),
            breadcrumbs = Truncate(BuildBreadcrumbsJson(), MaxBreadcrumbsJsonLen),
        };
        _uploadQueue.Enqueue(Json.Serialize(payload));
        _uploadsThisSession++;
    }

    IEnumerator UploadNext()
    {
        if (_uploadQueue.Count == 0) yield break;
        _uploading = true;
        var body = _uploadQueue.Dequeue();
        var headers = new Dictionary<string, string> { ["Token"] = Configuration.TokenLoginHeader };
        var post = Web.PostJson(Configuration.ClientErrorReport, body, headers);
        yield return post;
        var result = post.Result;
        if (!result.IsSuccess)
            Debug.LogWarning(OwnPrefix + " upload failed: " + (result.Error ?? "HTTP " + result.Status));
        _uploading = false;
    }

    void FlushUploadQueue()
    {
        if (!_uploading && _uploadQueue.Count > 0 && isActiveAndEnabled) StartCoroutine(UploadNext());
    }

    internal string BuildBreadcrumbsJson()
    {
        if (_breadcrumbs.Count == 0) return "[]";
        var sb = new StringBuilder("[");
        for (int i = 0; i < _breadcrumbs.Count; i++)
        {
            if (i > 0) sb.Append(',');
            var b = _breadcrumbs[i];
            AppendObject(sb, ("t", b.t), ("reason", b.reason), ("message", b.message));
        }
        return sb.Append(']').ToString();
    }

    // ---- text helpers ------------------------------------------------------------------------

    static string JsonLine(params (string key, string value)[] members)
    {
        var sb = new StringBuilder(512);
        AppendObject(sb, members);
        return sb.ToString();
    }

    static void AppendObject(StringBuilder sb, params (string key, string value)[] members)
    {
        sb.Append('{');
        for (int i = 0; i < members.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(Escape(members[i].key)).Append("\":\"").Append(Escape(members[i].value)).Append('"');
        }
        sb.Append('}');
    }

    /// <summary>Makes text safe inside a JSON string: backslash, quote and every control character are escaped.</summary>
    internal static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first])) first++;
        if (first == text.Length) return text;

        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case < ' ': sb.Append("\\u00").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture)); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    static bool NeedsEscape(char c) => c < ' ' || c == '"' || c == '\\';

    internal static string Truncate(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Length > max ? text[..max] : text;
    }

    static string Timestamp() => UtcNow().ToString(TimeFormat, CultureInfo.InvariantCulture);

    static string SafeUserId()
    {
        try { return Configuration.GetId() ?? ""; }
        catch { return ""; }
    }

    static string SafeToken()
    {
        try { return Configuration.GetToken() ?? ""; }
        catch { return ""; }
    }

    static string AppVersion()
    {
        try { return Application.version ?? ""; }
        catch { return ""; }
    }

    static string DeviceLabel()
    {
        try { return Application.deviceModel; }
        catch { return ""; }
    }

    static string CurrentScene()
    {
        try { return SceneManager.GetActiveScene().name ?? ""; }
        catch { return ""; }
    }
}
