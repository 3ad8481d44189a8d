/*
 * Tests the recorder that writes a JSON line per event to a session file and posts selected events
 * as reports to the local service. Direct events are written at once; captured log messages wait
 * in a queue until the next frame, so tests call Step before reading them. Most tests start a
 * recorder, feed it, then compare the file's lines with the reports from Delivered. The recorder,
 * its clocks, the settings and the data folder variable are process-wide, so the constructor saves
 * and replaces them and DisposeAsync puts them back after each test.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using TestSupport;
using Debug = Engine.Debug;

namespace Client.Tests.Core;

[Trait("Area", "Core")]
public sealed class GameplayDebugRecorderTests : IClassFixture<LocalServiceFixture>, IAsyncLifetime
{
    /// <summary>
    /// The names in the order they must appear in a line; the comparison is by sequence, so moving
    /// a field fails too. The session token has no place here because it must not reach the disk.
    /// </summary>
    static readonly string[] LineKeys =
        ["ts", "session_id", "user_id", "app_version", "device", "scene", "game_id", "variant", "level", "reason", "message", "stack"];

    /// <summary>
    /// A report has no "ts" but adds "token" and "breadcrumbs". Breadcrumbs must stay last, because
    /// the upload test leaves off the final key when it compares plain values.
    /// </summary>
    static readonly string[] ReportKeys =
        ["user_id", "token", "session_id", "app_version", "device", "scene", "game_id", "variant", "level", "reason", "message", "stack", "breadcrumbs"];

    /// <summary>
    /// Seven digits of a second and a final Z: UTC at the full precision of DateTime, with a fixed
    /// width, so the time of an event doesn't change the length of its line.
    /// </summary>
    static readonly Regex Timestamp = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}Z$");

    readonly LocalService svc;
    readonly string tmp;
    /// <summary>
    /// Null when the variable was not set; passing null back to SetEnvironmentVariable removes it
    /// again.
    /// </summary>
    readonly string? savedDataDir;
    readonly AppSettings savedSettings;
    readonly Action<string>? savedSink;

    public GameplayDebugRecorderTests(LocalServiceFixture fixture)
    {
        svc = fixture.Service;
        tmp = Directory.CreateTempSubdirectory("recorder-tests-").FullName;
        savedDataDir = Environment.GetEnvironmentVariable("ENGINE_DATA_DIR");
        savedSettings = AppSettings.Current;
        savedSink = Debug.consoleSink;
        // Clears whatever an earlier test left running before the folder, store and settings
        // change, so that an old recorder does not act on the new values.
        Runtime.Reset();
        Environment.SetEnvironmentVariable("ENGINE_DATA_DIR", tmp);
        DeviceStore.ResetForTests(Path.Combine(tmp, "prefs.json"));
        // Tests that check what one frame drains must not depend on the speed of the machine.
        GameplayDebugRecorder.DrainBudget = TimeSpan.FromHours(1);
        AppSettings.Current = new AppSettings { ApiHost = svc.BaseUrl, SocketHost = svc.BaseUrl, SiteHost = svc.BaseUrl, ApiToken = svc.ApiToken };
    }

    /// <summary>
    /// The service is shared by the tests of this class, and many of them compare the full list of
    /// reports, so it is emptied before each one.
    /// </summary>
    public Task InitializeAsync() => svc.Reset();

    public Task DisposeAsync()
    {
        // A post left in flight would land among the next test's reports.
        if (GameplayDebugRecorder.Instance is { } rec) StepUntil(() => !rec.PostInFlight, "the last post");
        // Comes before the folder is deleted and the settings are restored, so the recorder is
        // shut down while its files and hosts are still the test's own.
        Runtime.Reset();
        GameplayDebugRecorder.UtcNow = () => DateTime.UtcNow;
        GameplayDebugRecorder.DrainBudget = TimeSpan.FromMilliseconds(3);
        GameplayDebugRecorder.DrainClock = Stopwatch.GetTimestamp;
        Debug.consoleSink = savedSink;
        AppSettings.Current = savedSettings;
        Environment.SetEnvironmentVariable("ENGINE_DATA_DIR", savedDataDir);
        // A file that is still held makes the deletion fail with an IOException; a leftover
        // temporary folder should not turn a passed test into a failed one.
        try { Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    // ---- helpers ------------------------------------------------------------------------------

    static GameplayDebugRecorder StartRecorder()
    {
        GameplayDebugRecorder.EnsureExists();
        return GameplayDebugRecorder.Instance ?? throw new InvalidOperationException("no recorder after EnsureExists");
    }

    /// <summary>
    /// Runs one frame and moves the engine's time by the given seconds, without waiting for real
    /// time to pass. Step(29.0) therefore brings a 30-second window almost to its end at once.
    /// </summary>
    static void Step(double seconds = 1 / 60.0) => Runtime.Step(seconds);

    /// <summary>
    /// Checks the condition before the first frame, so nothing runs if it is already met. The limit
    /// is ten seconds of real time, not engine time, because posts depend on real network work.
    /// </summary>
    static void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("Gave up waiting for " + what);
            Step();
            // A post on its way: the next frame comes once it has ended, or after a frame's time.
            OutsideWork.WaitForProgress(TimeSpan.FromSeconds(1 / 60.0));
        }
    }

    /// <summary>Steps until every queued report has been posted, then returns what the service received.</summary>
    async Task<List<JsonElement>> Delivered(GameplayDebugRecorder rec)
    {
        // Idle means nothing queued and nothing on its way. A post that failed also ends this
        // wait, so callers still have to check what arrived.
        StepUntil(() => rec.UploadsIdle, "the queued reports to be posted");
        return (await svc.Reports()).EnumerateArray().ToList();
    }

    static List<JsonElement> Bodies(List<JsonElement> reports) => reports.Select(r => r.GetProperty("body")).ToList();

    /// <summary>
    /// Asks the system for a free port by binding to port 0, then closes the listener. Nothing
    /// listens there afterwards, so a post to it is refused.
    /// </summary>
    static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// The recorder keeps its file open, so the read has to share writing and deletion or opening
    /// could fail. The byte order mark is consumed by the reader and is not part of the returned
    /// text.
    /// </summary>
    static string ReadShared(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Returns the bytes as stored, including the three bytes of the byte order mark that
    /// ReadShared removes.
    /// </summary>
    static byte[] BytesShared(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Every line of the file, each parsed as JSON (a line that is not JSON fails the test).</summary>
    static List<JsonElement> Lines(string file)
    {
        var text = ReadShared(file);
        // A complete file ends in a newline, so splitting leaves one empty piece at the end, which
        // the range drops: "a\nb\n" gives "a", "b" and "". A half-written last line fails here.
        Assert.EndsWith("\n", text);
        return text.Split('\n')[..^1].Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// Throws if the key is missing or holds something other than a string or null, so reading a
    /// field through it also checks its type.
    /// </summary>
    static string S(JsonElement e, string key) => e.GetProperty(key).GetString()!;

    static List<string> Reasons(IEnumerable<JsonElement> items) => items.Select(e => S(e, "reason")).ToList();

    /// <summary>
    /// The breadcrumbs field is a string that itself contains JSON, so it is parsed a second time.
    /// This works as long as the text was not cut at its length limit.
    /// </summary>
    static List<JsonElement> Crumbs(JsonElement report) =>
        JsonDocument.Parse(S(report, "breadcrumbs")).RootElement.EnumerateArray().Select(e => e.Clone()).ToList();

    static void EnsureScene(string name)
    {
        // Registers an empty scene under the name. A scene that is already known is left alone, so
        // the call can be repeated by several tests.
        if (!SceneManager.IsRegistered(name)) SceneManager.Register(name, () => { });
    }

    /// <summary>Collects the engine's warnings while the test runs.</summary>
    sealed class WarningLog : IDisposable
    {
        /// <summary>
        /// The engine raises its log event on the thread that logged, so adding and reading both
        /// take the lock, and Texts hands out a copy.
        /// </summary>
        readonly List<string> _texts = new();
        public WarningLog() => Debug.logMessageReceivedThreaded += OnLog;
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Warning) lock (_texts) _texts.Add(text);
        }
        public List<string> Texts { get { lock (_texts) return _texts.ToList(); } }
        public void Dispose() => Debug.logMessageReceivedThreaded -= OnLog;
    }

    // ---- start-up and lifecycle ---------------------------------------------------------------

    [Fact]
    public void Start_up_opens_a_fresh_session_file_and_later_recorders_leave_the_first_in_charge()
    {
        // Set before the recorder starts, because the session_start line already carries the user
        // id.
        DeviceStore.SetString("id", "42");
        var rec = StartRecorder();

        Assert.Matches("^[0-9a-f]{16}$", rec.SessionId);
        Assert.Equal(Path.Combine(tmp, "gameplay-debug", "session-" + rec.SessionId + ".jsonl"), rec.SessionFile);
        // These bytes are the UTF-8 byte order mark, which each new session file begins with.
        Assert.Equal([0xEF, 0xBB, 0xBF], BytesShared(rec.SessionFile)[..3]);

        var line = Assert.Single(Lines(rec.SessionFile));
        Assert.Equal(LineKeys, line.EnumerateObject().Select(p => p.Name));
        Assert.All(line.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
        Assert.Matches(Timestamp, S(line, "ts"));
        Assert.Equal(rec.SessionId, S(line, "session_id"));
        Assert.Equal("42", S(line, "user_id"));
        Assert.Equal(Application.version, S(line, "app_version"));
        // The device is named by its system and architecture, never by the machine's (often personal) name.
        Assert.Matches("^(Linux|Windows|macOS|FreeBSD) (x64|arm64|x86|arm)$", S(line, "device"));
        Assert.DoesNotContain(Environment.MachineName, S(line, "device"), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(("Info", "session_start", "GameplayDebugRecorder started", ""),
            (S(line, "level"), S(line, "reason"), S(line, "message"), S(line, "stack")));

        // Two ways of getting a second recorder: EnsureExists must do nothing when one is running,
        // and a component added by hand must destroy its own object. Neither may open another
        // file, which the count of files in the log folder checks.
        GameplayDebugRecorder.EnsureExists();
        var second = new GameObject("Another recorder");
        second.AddComponent<GameplayDebugRecorder>();

        Assert.Same(rec, GameplayDebugRecorder.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Single(GameObject.FindAll("GameplayDebugRecorder"));
        Assert.Single(Directory.GetFiles(rec.LogDir));
        Assert.Equal("DontDestroyOnLoad", rec.gameObject.sceneName);
    }

    [Fact]
    public void A_destroyed_recorder_lets_go_of_the_log_and_a_new_one_starts_its_own_session()
    {
        var first = StartRecorder();
        var firstFile = first.SessionFile;
        // Destroyed at once, not at the end of a frame, so Instance must already be null on the
        // next line and EnsureExists can make a new recorder.
        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(GameplayDebugRecorder.Instance);

        var second = StartRecorder();
        Debug.LogError("after the swap");
        Step();

        Assert.NotEqual(firstFile, second.SessionFile);
        Assert.Equal(0, first.PendingLogCount); // no longer listening
        // The error logged after the swap went to the second recorder alone; the first file still
        // holds just its session_start line.
        Assert.Single(Lines(firstFile));
        Assert.Equal(["session_start", "log_error"], Reasons(Lines(second.SessionFile)));
    }

    [Fact]
    public async Task Going_to_the_background_posts_at_once_and_quitting_closes_the_file()
    {
        var rec = StartRecorder();
        rec.RecordEvent("leave_table", "Player left", upload: true);

        Runtime.SendPause(true); // no frame runs: the pause itself starts the post
        Assert.True(OutsideWork.Outstanding, "no post started by the pause");
        // Asked again at once until it is there: each question is a round trip to the service, no pause between.
        var clock = Stopwatch.StartNew();
        while ((await svc.Reports()).GetArrayLength() == 0)
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the report did not arrive after the pause");

        // After quitting, RecordEvent must neither throw nor add to the file. The size is taken
        // after the quit because closing may still write waiting entries.
        Runtime.Quit();
        var size = new FileInfo(rec.SessionFile).Length;
        rec.RecordEvent("late", "after quit", upload: false);
        Assert.Equal(size, new FileInfo(rec.SessionFile).Length);
    }

    // ---- log capture ---------------------------------------------------------------------------

    [Fact]
    public async Task Errors_assertions_and_exceptions_from_any_thread_are_recorded_and_reported_but_nothing_else()
    {
        var rec = StartRecorder();
        // Logs one message of each kind from another thread. Plain logs and warnings are ignored,
        // and so is an error that begins with the recorder's own name: recording its own write
        // failure would cause another write, which could fail in turn.
        await Task.Run(() =>
        {
            Debug.Log("plain chatter");
            Debug.LogWarning("just a warning");
            Debug.LogError("GameplayDebugRecorder write failed: disk full");
            Debug.LogError("plain error");
            Debug.Assert(false, "assertion broke");
            try { throw new InvalidOperationException("kaput"); }
            catch (Exception e) { Debug.LogException(e); }
        });
        Debug.LogError("from the main thread");

        // Captured entries wait for the next frame, whichever thread logged them.
        Assert.Single(Lines(rec.SessionFile));
        Step();

        var lines = Lines(rec.SessionFile).Skip(1).ToList();
        // An assertion is filed like an error, with level "Error" and reason "log_error"; an
        // exception gets its own level and reason. The order is the order of logging, across
        // threads.
        Assert.Equal(
            [("Error", "log_error", "plain error"), ("Error", "log_error", "assertion broke"),
             ("Exception", "morvek_exception", "InvalidOperationException: kaput"), ("Error", "log_error", "from the main thread")],
            lines.Select(l => (S(l, "level"), S(l, "reason"), S(l, "message"))));
        Assert.All(lines, l => Assert.NotEqual("", S(l, "stack")));

        var reports = Bodies(await Delivered(rec));
        Assert.Equal(["plain error", "assertion broke", "InvalidOperationException: kaput", "from the main thread"],
            reports.Select(r => S(r, "message")));
        // The line and the report of one error must carry the same stack text.
        Assert.Equal(S(lines[0], "stack"), S(reports[0], "stack"));
    }

    [Fact]
    public void The_pending_queue_takes_entries_while_at_most_200_wait_and_one_frame_drains_it()
    {
        var rec = StartRecorder();
        // Eight threads at once: the lock must not lose or duplicate any entry.
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, t =>
        {
            // Eight threads with 25 messages each give the numbers 0 to 199 once each. For thread
            // 3 and i = 4 the message is "error 79".
            for (int i = 0; i < 25; i++) rec.OnLogThreaded($"error {t * 25 + i}", "stack", LogType.Error);
        });
        Assert.Equal(200, rec.PendingLogCount);

        // With 200 waiting an entry is still accepted, which makes 201; with 201 waiting the next
        // one is dropped. Assert and Exception entries go through the same limit as errors.
        rec.OnLogThreaded("error 200", "", LogType.Assert);
        Assert.Equal(201, rec.PendingLogCount);
        rec.OnLogThreaded("error 201", "", LogType.Exception);
        Assert.Equal(201, rec.PendingLogCount);

        Step();

        Assert.Equal(0, rec.PendingLogCount);
        var lines = Lines(rec.SessionFile).Skip(1).ToList();
        Assert.Equal(201, lines.Count);
        // Compared as sets because the threads' entries can interleave in any order. Together with
        // the count of 201 lines this shows that none is lost or doubled.
        Assert.Equal(Enumerable.Range(0, 201).Select(i => $"error {i}").ToHashSet(), lines.Select(l => S(l, "message")).ToHashSet());
        // Lines go on, reports stop at the cap of the run.
        Assert.Equal(GameplayDebugRecorder.MaxUploadsPerSession, rec.UploadsThisSession);
    }

    [Fact]
    public void A_frame_writes_queued_entries_until_its_budget_is_spent_and_later_frames_write_the_rest_in_order()
    {
        var rec = StartRecorder();
        for (int i = 0; i < 201; i++) rec.OnLogThreaded($"error {i}", "", LogType.Error);
        // Each entry written costs one millisecond on the drain's clock.
        long msTicks = System.Diagnostics.Stopwatch.Frequency / 1000;
        // The clock is computed from the queue: with 201 waiting it reads 0 ms, with 200 it reads
        // 1 ms, and so on. The budget thus runs out after a known number of entries on any
        // machine.
        GameplayDebugRecorder.DrainClock = () => (201 - rec.PendingLogCount) * msTicks;
        GameplayDebugRecorder.DrainBudget = TimeSpan.FromMilliseconds(3);

        Step();
        // The 3 ms budget pays for three entries, so 198 remain after the first frame.
        Assert.Equal(198, rec.PendingLogCount);
        int frames = 1;
        while (rec.PendingLogCount > 0 && frames < 1000) { Step(); frames++; }

        // 201 entries at three a frame take 67 frames. The limit of 1000 in the loop keeps a
        // recorder that stopped draining from hanging the test.
        Assert.Equal(67, frames);
        Assert.Equal(Enumerable.Range(0, 201).Select(i => $"error {i}"),
            Lines(rec.SessionFile).Skip(1).Select(l => S(l, "message")));

        // What still waits when the app quits is written before the file closes.
        for (int i = 0; i < 20; i++) rec.OnLogThreaded($"late {i}", "", LogType.Error);
        // Quitting ignores the budget. The test's clock goes from 181 ms to 201 ms while the 20
        // entries are written, far beyond 3 ms, yet all of them must be in the file.
        Runtime.Quit();
        // Skips the session_start line and the 201 entries checked above.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"late {i}"),
            Lines(rec.SessionFile).Skip(202).Select(l => S(l, "message")));
    }

    [Fact]
    public void A_thread_logging_without_pause_cannot_hold_a_frame()
    {
        var rec = StartRecorder();
        var stop = false;
        var producer = new Thread(() =>
        {
            // The upper bound ends the thread even if the stop flag is never set, for example
            // because the step above it threw.
            for (int i = 0; i < 20_000 && !Volatile.Read(ref stop); i++) rec.OnLogThreaded("again " + i, "", LogType.Error);
        });
        // Logged from the main thread, the error waits until the queue is full: the producer is at work.
        producer.Start();
        while (rec.PendingLogCount < 201 && producer.IsAlive) Thread.Yield();

        // The budget is one hour in this test, so time doesn't end the frame. What ends it has to
        // be the number of entries that waited when the drain began.
        Step();
        Volatile.Write(ref stop, true);
        producer.Join();

        // The frame took what waited when it began, however fast the other thread refilled the queue.
        Assert.Equal(201, Lines(rec.SessionFile).Count - 1);
    }

    [Fact]
    public void Queued_entries_are_cut_to_what_a_line_keeps_so_a_full_queue_stays_small()
    {
        var rec = StartRecorder();
        // The text has 1,048,576 characters. Uncut, a full queue of such messages and stacks would
        // hold hundreds of millions of characters.
        var mebibyte = new string('m', 1 << 20);
        for (int i = 0; i < 205; i++) rec.OnLogThreaded(i + mebibyte, mebibyte, LogType.Error);

        var pending = rec.PendingLogs();
        // 205 entries were offered and the last four found the queue full.
        Assert.Equal(201, pending.Length);
        Assert.All(pending, p => Assert.Equal((GameplayDebugRecorder.MaxMessageLen, GameplayDebugRecorder.MaxStackLen), (p.Message.Length, p.Stack.Length)));

        // The name is kept before the step, because 201 entries of about 10,000 characters come to
        // roughly two million and make the recorder move on to another file. The first entry is in
        // the old one.
        var first = rec.SessionFile;
        Step();
        var line = Lines(first)[1];
        Assert.Equal(("0" + mebibyte)[..2000], S(line, "message"));
        Assert.Equal(8000, S(line, "stack").Length);
    }

    // ---- reports: duplicates and the cap -----------------------------------------------------

    [Fact]
    public async Task Duplicates_within_30_seconds_of_the_first_report_are_written_but_not_reported()
    {
        var rec = StartRecorder();
        Step(1.0); // the clock now reads exactly 1 s
        var first200 = new string('x', 200);

        rec.RecordEvent("r1", "same text", upload: true);
        rec.RecordEvent("r1", "same text", upload: true);           // duplicate
        rec.RecordEvent("r2", first200 + "A", upload: true);
        rec.RecordEvent("r2", first200 + "B", upload: true);        // differs only after unit 200: duplicate
        rec.RecordEvent("r3", "same text", upload: true);           // another reason: its own report
        Assert.Equal(3, rec.UploadsThisSession);

        Step(29.0);                                                  // 29 s after the first report
        rec.RecordEvent("r1", "same text", upload: true);
        // 29 seconds have passed, so the event is still a duplicate. Dropping it must not move the
        // start of the window.
        Assert.Equal(3, rec.UploadsThisSession);

        Step(1.0);                                                   // 30 s after it: the window was not restarted at 29 s
        rec.RecordEvent("r1", "same text", upload: true);
        Assert.Equal(4, rec.UploadsThisSession);

        // Five events at the start and one after each step give seven lines, although just four
        // were reported.
        Assert.Equal(7, Lines(rec.SessionFile).Count(l => S(l, "level") == "GameEvent"));
        Assert.Equal(["r1", "r2", "r3", "r1"], Reasons(Bodies(await Delivered(rec))));
    }

    [Fact]
    public async Task At_most_40_reports_are_queued_in_a_run_and_dropped_duplicates_do_not_count()
    {
        var rec = StartRecorder();
        // Five equal events use up one report, so 39 places are left and "event 39" is the last
        // message that gets through.
        for (int i = 0; i < 5; i++) rec.RecordEvent("socket_disconnect", "Socket dropped", upload: true);
        for (int i = 1; i <= 45; i++) rec.RecordEvent("game_event", "event " + i, upload: true);
        rec.OnLogThreaded("an error past the cap", "", LogType.Error);
        Step();

        Assert.Equal(40, rec.UploadsThisSession);
        var lines = Lines(rec.SessionFile);
        // One session_start line, five disconnects, 45 numbered events and the captured error: 52
        // lines. Reaching the cap stops reports but not writing.
        Assert.Equal(52, lines.Count);
        Assert.Equal("an error past the cap", S(lines[^1], "message"));

        var reports = Bodies(await Delivered(rec));
        Assert.Equal(40, reports.Count);
        Assert.Equal("Socket dropped", S(reports[0], "message"));
        Assert.Equal("event 39", S(reports[^1], "message"));
    }

    // ---- breadcrumbs and text limits ---------------------------------------------------------

    [Fact]
    public async Task A_report_carries_the_latest_40_breadcrumbs_ending_with_its_own_event()
    {
        var rec = StartRecorder();
        // With session_start, c0 to c44 and the final event there are 47 breadcrumbs. Keeping 40
        // drops the oldest seven, session_start and c0 to c5, so the list begins with c6.
        for (int i = 0; i < 45; i++) rec.RecordEvent("crumb", "c" + i, upload: false);
        rec.RecordEvent("leave_table", "Left the table", upload: true);

        var crumbs = Crumbs(Bodies(await Delivered(rec)).Single());

        Assert.Equal(GameplayDebugRecorder.BreadcrumbCap, crumbs.Count);
        Assert.Equal("c6", S(crumbs[0], "message"));
        Assert.Equal(("leave_table", "Left the table"), (S(crumbs[^1], "reason"), S(crumbs[^1], "message")));
        Assert.All(crumbs, c =>
        {
            Assert.Equal(["t", "reason", "message"], c.EnumerateObject().Select(p => p.Name));
            Assert.Matches(Timestamp, S(c, "t"));
        });
    }

    [Fact]
    public async Task Long_texts_are_cut_in_lines_breadcrumbs_and_reports()
    {
        var rec = StartRecorder();
        // 250 blocks of ten characters give 2,500, longer than the 2,000 a line keeps. The letters
        // and changing digits make a cut at a wrong start visible, which a repeated single
        // character would not.
        var message = string.Concat(Enumerable.Range(0, 250).Select(i => (i % 10).ToString() + "abcdefghi"));
        var stack = new string('s', 8000) + "TAIL";
        Assert.Equal(2500, message.Length);

        rec.OnLogThreaded(message, stack, LogType.Error);
        Step();

        var line = Lines(rec.SessionFile)[^1];
        Assert.Equal(message[..2000], S(line, "message"));
        Assert.Equal(stack[..8000], S(line, "stack"));

        var report = Bodies(await Delivered(rec)).Single();
        Assert.Equal(message[..2000], S(report, "message"));
        Assert.Equal(stack[..8000], S(report, "stack"));
        // The breadcrumb has a tighter limit of its own: 120 units of the message, where the line
        // and the report keep 2,000.
        Assert.Equal(message[..120], S(Crumbs(report)[^1], "message"));
    }

    [Fact]
    public async Task The_breadcrumbs_text_of_a_report_is_cut_to_12000_units_even_inside_an_entry()
    {
        var rec = StartRecorder();
        // Quotes double when escaped: 40 such breadcrumbs come to well over 12000 units.
        for (int i = 0; i < 45; i++) rec.RecordEvent("quotes", new string('"', 120), upload: false);
        // This event takes one of the 40 places, leaving 39 entries of quotes. Each message grows
        // from 120 to 240 units, 9,360 in all, and the timestamps and field names take the text
        // past 12,000.
        rec.RecordEvent("report", "now", upload: true);

        var text = S(Bodies(await Delivered(rec)).Single(), "breadcrumbs");

        // The cut falls at the limit without regard to entries, so the text may no longer be
        // complete JSON. The test compares it as plain text for that reason, and a reader of
        // reports must be ready for it.
        Assert.Equal(GameplayDebugRecorder.MaxBreadcrumbsJsonLen, text.Length);
        Assert.StartsWith("[{\"t\":\"", text);
        Assert.Contains("\\\"\\\"", text);
    }

    [Fact]
    public async Task Control_characters_quotes_and_backslashes_are_escaped_so_every_line_and_breadcrumb_parses()
    {
        var rec = StartRecorder();
        // Covers the control characters with a short JSON escape, others that need the numeric
        // form, and characters outside ASCII. It is shorter than 120 units, so the breadcrumb
        // holds it whole and can be compared as well.
        var nasty = "quote \" back\\slash nl\n cr\r tab\t nul\0 bell\a bs\b ff\f esc\u001b us\u001f del\u007f ₹ ♠ é";
        rec.RecordEvent("odd \"reason\"\n", nasty, upload: true);
        rec.OnLogThreaded(nasty, "at Frame()\n\tat \u0002Other()", LogType.Exception);
        Step();

        var text = ReadShared(rec.SessionFile);
        // Newlines are allowed because they separate the lines; any other raw control character is
        // an error. A raw newline inside a message would split its line and make the parsing in
        // Lines fail.
        Assert.DoesNotContain(text[..^1], c => c < ' ' && c != '\n');
        var lines = Lines(rec.SessionFile);
        Assert.Equal(("odd \"reason\"\n", nasty), (S(lines[1], "reason"), S(lines[1], "message")));
        Assert.Equal((nasty, "at Frame()\n\tat \u0002Other()"), (S(lines[2], "message"), S(lines[2], "stack")));

        var reports = Bodies(await Delivered(rec));
        Assert.Equal(2, reports.Count);
        var crumbs = Crumbs(reports[1]);
        // The second report's breadcrumbs are session_start, the event and the exception; the
        // first is skipped and both others must come back unchanged.
        Assert.Equal([nasty, nasty], crumbs.Skip(1).Select(c => S(c, "message")));
        Assert.Equal(nasty, S(reports[1], "message"));
    }

    // ---- the file: rotation and clean-up ----------------------------------------------------

    /// <summary>Grows the session file to exactly <paramref name="target"/> bytes with game-event lines.</summary>
    static void FillTo(GameplayDebugRecorder rec, long target)
    {
        // The size is asked anew each time because the file grows with each line the recorder
        // writes.
        long Size() => new FileInfo(rec.SessionFile).Length;
        var before = Size();
        rec.RecordEvent("pad", "", upload: false);
        var overhead = Size() - before; // a line with an empty message; each message unit adds one byte
        while (true)
        {
            var left = target - Size();
            if (left == 0) return;
            Assert.True(left >= overhead, "overshot the target size");
            // Writes one last line if the rest fits in one, else leaves room for another. With an
            // overhead of 300 and 2,400 bytes left, 2,100 units would be too many for one line, so
            // it writes 1,800 units, or 2,100 bytes, and the remaining 300 take a line with an
            // empty message.
            var units = left - overhead <= GameplayDebugRecorder.MaxMessageLen
                ? left - overhead
                : Math.Min(GameplayDebugRecorder.MaxMessageLen, left - 2 * overhead);
            rec.RecordEvent("pad", new string('p', (int)units), upload: false);
        }
    }

    /// <summary>
    /// The time of day, 10:20:30, appears in rotated file names as "102030". The extra ticks fill
    /// the seven digits after the second, so the timestamp check would notice lost precision.
    /// </summary>
    static readonly DateTime RotationTime = new DateTime(2025, 1, 31, 10, 20, 30, DateTimeKind.Utc).AddTicks(1234567);

    /// <summary>The bytes of the line "the next line" adds (the file's first line fixes the length of the rest).</summary>
    static long NextLineBytes(GameplayDebugRecorder rec)
    {
        // Measures by writing the line once. The later line has the same reason, message and
        // context and a timestamp of the same width, so it takes the same number of bytes.
        var before = new FileInfo(rec.SessionFile).Length;
        rec.RecordEvent("after", "the next line", upload: false);
        return new FileInfo(rec.SessionFile).Length - before;
    }

    [Theory]
    [InlineData(0, false)]   // the line fills the file to exactly a mebibyte
    [InlineData(1, true)]    // it would pass it by one byte
    [InlineData(-1, true)]   // the file holds exactly a mebibyte already
    public void The_file_is_rotated_before_a_line_that_would_take_it_past_a_mebibyte(long overBy, bool rotated)
    {
        GameplayDebugRecorder.UtcNow = () => RotationTime;
        var rec = StartRecorder();
        var original = rec.SessionFile;
        var lineBytes = NextLineBytes(rec);
        // For 0 the file is left with room for exactly one more line; for 1 it is one byte too
        // full for it. The value -1 is not an amount but selects the case of a file already at the
        // limit.
        var size = overBy < 0 ? GameplayDebugRecorder.MaxFileBytes : GameplayDebugRecorder.MaxFileBytes - lineBytes + overBy;
        FillTo(rec, size);

        rec.RecordEvent("after", "the next line", upload: false);

        var rotatedName = Path.Combine(rec.LogDir, "session-" + rec.SessionId + "-102030.jsonl");
        if (rotated)
        {
            Assert.Equal(rotatedName, rec.SessionFile);
            // The old file keeps its size, so the line went to the new file whole and was not
            // split between the two. The new file starts with its own byte order mark and has no
            // session_start line.
            Assert.Equal(size, new FileInfo(original).Length);
            Assert.Equal([0xEF, 0xBB, 0xBF], BytesShared(rotatedName)[..3]);
            var line = Assert.Single(Lines(rotatedName));
            Assert.Equal(("the next line", "2025-01-31T10:20:30.1234567Z"), (S(line, "message"), S(line, "ts")));
        }
        else
        {
            Assert.Equal(original, rec.SessionFile);
            Assert.False(File.Exists(rotatedName));
            Assert.Equal("the next line", S(Lines(original)[^1], "message"));
            Assert.Equal(GameplayDebugRecorder.MaxFileBytes, new FileInfo(original).Length);
        }
    }

    [Fact]
    public void Rotations_within_one_second_each_get_a_new_file_and_no_file_passes_a_mebibyte()
    {
        GameplayDebugRecorder.UtcNow = () => RotationTime;
        var rec = StartRecorder();
        var message = new string('m', GameplayDebugRecorder.MaxMessageLen);
        const int burst = 2000; // about 4.4 MB of lines, all in the same second
        // The number stands in front of the message, so it survives the cut to the maximum length
        // and identifies each line later.
        for (int i = 0; i < burst; i++) rec.RecordEvent("burst", i + message, upload: false);

        var stem = Path.Combine(rec.LogDir, "session-" + rec.SessionId);
        // The second rotation within one second finds the name with the time already taken and
        // adds "-1", then "-2" and "-3". The list is in the order of creation, which the message
        // check below depends on.
        var files = new[] { "", "-102030", "-102030-1", "-102030-2", "-102030-3" }.Select(s => stem + s + ".jsonl").ToList();
        // Both sides are sorted because the order in which a directory lists its files is not
        // guaranteed.
        Assert.Equal(files.Order(StringComparer.Ordinal), Directory.GetFiles(rec.LogDir).Order(StringComparer.Ordinal));
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, GameplayDebugRecorder.MaxFileBytes));
        // Reads the files in order of creation and skips the session_start line. The numbers must
        // then run from 0 to 1999 without a gap, so no line is lost or repeated at a change of
        // file.
        var messages = files.SelectMany(f => Lines(f)).Select(l => S(l, "message")).Skip(1).ToList();
        Assert.Equal(Enumerable.Range(0, burst).Select(i => (i + message)[..GameplayDebugRecorder.MaxMessageLen]), messages);
    }

    [Fact]
    public void Texts_a_server_chose_are_cut_in_the_file_too_so_no_file_passes_a_mebibyte()
    {
        // The user id comes from a login reply, the game id and variant from table replies.
        var huge = new string('9', 1_500_000);
        DeviceStore.SetString("id", huge);
        var rec = StartRecorder();
        rec.SetGameContext("v" + huge, "g" + huge);
        rec.RecordEvent("r" + huge, "after", upload: false);
        Debug.LogError("an error");
        Step();

        var files = Directory.GetFiles(rec.LogDir);
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, GameplayDebugRecorder.MaxFileBytes));
        var lines = files.SelectMany(f => Lines(f)).ToList();
        string Cut(string text) => text[..GameplayDebugRecorder.MaxFieldLen];
        Assert.Equal(["session_start", Cut("r" + huge), "log_error"], lines.Select(l => S(l, "reason")));
        // The user id is stored in full, so the cut has to be made for each line, the first one
        // included.
        Assert.All(lines, l => Assert.Equal(Cut(huge), S(l, "user_id")));
        Assert.Equal((Cut("v" + huge), Cut("g" + huge)), (S(lines[^1], "variant"), S(lines[^1], "game_id")));
    }

    [Fact]
    public void The_data_folder_the_log_folder_and_the_log_files_are_created_readable_by_the_user_only()
    {
        // Unix file modes do not exist on Windows, so there is nothing to compare there.
        if (OperatingSystem.IsWindows()) return;
        // Neither of the two nested folders exists yet, so the recorder has to create the whole
        // path itself with the right mode.
        var data = Path.Combine(tmp, "fresh", "cardgame");
        Environment.SetEnvironmentVariable("ENGINE_DATA_DIR", data);
        GameplayDebugRecorder.UtcNow = () => RotationTime;
        var rec = StartRecorder();
        // Filling the file to its limit makes the next line open a second one, so the mode is
        // checked on the first and on a rotated file.
        FillTo(rec, GameplayDebugRecorder.MaxFileBytes);
        rec.RecordEvent("after", "in the rotated file", upload: false);

        var folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Assert.Equal(folder, File.GetUnixFileMode(data));
        Assert.Equal(folder, File.GetUnixFileMode(rec.LogDir));
        var files = Directory.GetFiles(rec.LogDir);
        Assert.Equal(2, files.Length);
        foreach (var f in files) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
    }

    [Fact]
    public void Session_files_last_written_more_than_7_days_before_start_up_are_deleted_rotated_ones_included()
    {
        var now = new DateTime(2025, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        // The recorder's clock is fixed, so an age of exactly seven days stays exact. That file is
        // kept, and the one a second older is deleted.
        GameplayDebugRecorder.UtcNow = () => now;
        var dir = Directory.CreateDirectory(Path.Combine(tmp, "gameplay-debug")).FullName;
        var ages = new (string Name, TimeSpan Age, bool Kept)[]
        {
            ("session-aaaaaaaaaaaaaaaa.jsonl", TimeSpan.FromDays(8), false),
            ("session-aaaaaaaaaaaaaaaa-235959.jsonl", TimeSpan.FromDays(7) + TimeSpan.FromSeconds(1), false),
            ("session-bbbbbbbbbbbbbbbb.jsonl", TimeSpan.FromDays(7), true),
            ("session-cccccccccccccccc-101010.jsonl", TimeSpan.FromDays(6), true),
            ("notes.txt", TimeSpan.FromDays(30), true),
            ("session-dddddddddddddddd.log", TimeSpan.FromDays(30), true),
        };
        foreach (var (name, age, _) in ages)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllText(path, "{}\n");
            // Age is judged by the time of the last write. It must be set after the text is
            // written, since writing sets it to the present.
            File.SetLastWriteTimeUtc(path, now - age);
        }

        StartRecorder();

        // The two files with other names are 30 days old and must remain: clean-up touches names
        // that begin with "session-" and end in ".jsonl". The name is part of each pair, so a
        // failure shows which file was treated wrongly.
        Assert.Equal(ages.Select(a => (a.Name, a.Kept)), ages.Select(a => (a.Name, File.Exists(Path.Combine(dir, a.Name)))));
    }

    [Fact]
    public async Task Without_a_log_folder_the_recorder_still_captures_errors_scenes_and_reports()
    {
        // An ordinary file stands where a parent folder is needed, so creating the log folder
        // fails on any system and for any user.
        var blocker = Path.Combine(tmp, "not-a-folder");
        File.WriteAllText(blocker, "");
        Environment.SetEnvironmentVariable("ENGINE_DATA_DIR", Path.Combine(blocker, "data"));
        EnsureScene("Rummy_13");
        using var warnings = new WarningLog();

        var rec = StartRecorder();
        Debug.LogError("after the folder failed");
        SceneManager.LoadScene("Rummy_13");
        Step();

        // The failed start gives one warning, and the events after it must not add one each.
        Assert.StartsWith("GameplayDebugRecorder open failed: ", Assert.Single(warnings.Texts));
        Assert.False(Directory.Exists(rec.LogDir));
        Assert.Equal("Point", rec.Variant);
        var report = Bodies(await Delivered(rec)).Single();
        Assert.Equal("after the folder failed", S(report, "message"));
        // The error was logged before the scene load but comes last: it waits in the queue for the
        // frame, while the load was recorded before the queue was drained.
        Assert.Equal(["session_start", "scene_change", "log_error"], Reasons(Crumbs(report)));
    }

    // ---- scenes and game context -------------------------------------------------------------

    [Fact]
    public async Task Scene_loads_are_recorded_by_the_hook_and_only_the_loader_request_for_home_is_reported()
    {
        EnsureScene("HomePage");
        EnsureScene("Rummy_13");
        var rec = StartRecorder();

        // What the scene loader writes for a request, then the load itself.
        rec.RecordEvent("scene_home", "SceneLoader.LoadScene HomePage", upload: true);
        SceneManager.LoadScene("HomePage");
        Step();
        rec.RecordEvent("scene_change", "SceneLoader.LoadScene Rummy_13", upload: false);
        SceneManager.LoadScene("Rummy_13");
        Step();
        // The recorder object must outlive both scene loads, or the file and the breadcrumbs would
        // start over with each scene.
        Assert.Same(rec, GameplayDebugRecorder.Instance);

        // A request is written with the scene that is still active, so its last column names the
        // previous scene or is empty at the start; the load itself is written with the new one. A
        // home load is a GameEvent, another scene's load is Info.
        Assert.Equal(
            [("GameEvent", "scene_home", "SceneLoader.LoadScene HomePage", ""),
             ("GameEvent", "scene_home", "Loaded scene HomePage", "HomePage"),
             ("GameEvent", "scene_change", "SceneLoader.LoadScene Rummy_13", "HomePage"),
             ("Info", "scene_change", "Loaded scene Rummy_13", "Rummy_13")],
            Lines(rec.SessionFile).Skip(1).Select(l => (S(l, "level"), S(l, "reason"), S(l, "message"), S(l, "scene"))));
        Assert.Equal("Point", rec.Variant);

        rec.RecordEvent("leave_table", "Left", upload: true);
        var reports = Bodies(await Delivered(rec));
        // The two scene_home events have different messages, so they are not duplicates. The load
        // is missing here because the hook records it without asking for a report.
        Assert.Equal(["scene_home", "leave_table"], Reasons(reports));
        // Two breadcrumbs are shorter than their lines: session_start has the session id instead
        // of the start message, and an ordinary scene load has just the scene's name.
        Assert.Equal(
            [("session_start", "session " + rec.SessionId),
             ("scene_home", "SceneLoader.LoadScene HomePage"), ("scene_home", "Loaded scene HomePage"),
             ("scene_change", "SceneLoader.LoadScene Rummy_13"), ("scene_change", "Rummy_13"),
             ("leave_table", "Left")],
            Crumbs(reports[1]).Select(c => (S(c, "reason"), S(c, "message"))));
    }

    [Fact]
    public void SetGameContext_changes_the_variant_only_when_given_and_the_game_id_unless_null()
    {
        var rec = StartRecorder();
        // The rows build on each other. An empty or null variant keeps the previous one, so the
        // second row still expects "Point"; for the game id only null keeps it, and the empty
        // string in the fourth row clears "123".
        var steps = new (string? Variant, string? GameId, string ExpectVariant, string ExpectGameId)[]
        {
            ("Point", "9", "Point", "9"),
            ("", "123", "Point", "123"),
            ("Pool", null, "Pool", "123"),
            (null, "", "Pool", ""),
            ("Deal", "77", "Deal", "77"),
        };
        foreach (var (variant, gameId, expectVariant, expectGameId) in steps)
        {
            rec.SetGameContext(variant, gameId);
            // An empty reason is written as "game_event" and a null message as the empty string,
            // which the comparison below expects.
            rec.RecordEvent("", null, upload: false);
            var line = Lines(rec.SessionFile)[^1];
            Assert.Equal((expectVariant, expectGameId, "game_event", ""),
                (S(line, "variant"), S(line, "game_id"), S(line, "reason"), S(line, "message")));
        }
    }

    /// <summary>
    /// Pool and Deal in a scene name replace the variant already set, and Pool wins if both occur.
    /// Tournament_Rummy gives "Point" only when no variant is set, so "Deal" survives it.
    /// "POINT_Lobby" shows that case does not matter, and a name without a match changes nothing.
    /// </summary>
    [Theory]
    [InlineData("", "Tournament_Rummy", "Point")]
    [InlineData("Deal", "Tournament_Rummy", "Deal")]
    [InlineData("", "Cacheta", "Point")]
    [InlineData("", "POINT_Lobby", "Point")]
    [InlineData("Point", "Pool_Rummy", "Pool")]
    [InlineData("Pool", "Deal_Rummy", "Deal")]
    [InlineData("", "PoolDeal", "Pool")]
    [InlineData("Pool", "TeenPatti_GamePlay", "Pool")]
    [InlineData("", "TeenPatti_GamePlay", "")]
    [InlineData("Deal", "", "Deal")]
    public void The_variant_follows_the_scene_name(string before, string scene, string expected)
    {
        var rec = StartRecorder();
        rec.SetGameContext(before, null);
        rec.InferVariantFromScene(scene);
        Assert.Equal(expected, rec.Variant);
    }

    // ---- the upload, end to end --------------------------------------------------------------

    [Fact]
    public async Task A_report_reaches_the_server_with_the_api_token_and_its_fields_in_order_and_the_session_token_stays_off_disk_and_console()
    {
        var console = new List<string>();
        Debug.consoleSink = line => { lock (console) console.Add(line); };
        // A new random value for each run, so finding this text on disk or in the console can only
        // mean that the recorder or the engine wrote it there.
        var sessionToken = "session-secret-" + Guid.NewGuid().ToString("N");
        DeviceStore.SetString("id", svc.SeededUser.Id);
        DeviceStore.SetString("token", sessionToken);
        EnsureScene("Rummy_13");
        var rec = StartRecorder();
        SceneManager.LoadScene("Rummy_13");
        Step();

        rec.SetGameContext("Pool", "g-77");
        rec.RecordEvent("leave_table", "Player left the table ₹", upload: true);
        var reports = await Delivered(rec);

        var received = Assert.Single(reports);
        Assert.True(received.GetProperty("tokenValid").GetBoolean());
        Assert.StartsWith("application/json", S(received, "contentType"));
        // Parsed from the raw text the service received, so the field names are compared in the
        // order in which they were sent.
        var body = JsonDocument.Parse(S(received, "raw")).RootElement;
        Assert.Equal(ReportKeys, body.EnumerateObject().Select(p => p.Name));
        // The expected values follow ReportKeys without its last entry; breadcrumbs are checked
        // separately below because they hold nested JSON.
        Assert.Equal(
            [svc.SeededUser.Id, sessionToken, rec.SessionId, Application.version,
             Application.deviceModel, "Rummy_13", "g-77", "Pool",
             "GameEvent", "leave_table", "Player left the table ₹", ""],
            ReportKeys[..^1].Select(k => S(body, k)));
        Assert.Equal(["session_start", "scene_change", "leave_table"], Reasons(Crumbs(body)));

        // A failed post is dropped, not retried, with a warning that the recorder does not feed on.
        using (var warnings = new WarningLog())
        {
            var settings = AppSettings.Current;
            AppSettings.Current = new AppSettings { ApiHost = "http://127.0.0.1:" + ClosedPort(), ApiToken = svc.ApiToken };
            rec.RecordEvent("missing_self_on_table", "Seat not found", upload: true);
            // The host is read when the post is made, so the wait must end before the settings go
            // back; otherwise the post could still reach the real service and succeed.
            StepUntil(() => rec.UploadsIdle, "the failed post");
            AppSettings.Current = settings;
            Assert.StartsWith("GameplayDebugRecorder upload failed: ", Assert.Single(warnings.Texts));
        }
        rec.RecordEvent("http_403_not_on_table", "Not on table", upload: true);
        // The event whose post failed is missing from the service, while the one after it arrives,
        // so a failure neither blocks the queue nor comes back later.
        Assert.Equal(["leave_table", "http_403_not_on_table"], Reasons(Bodies(await Delivered(rec))));
        // The failed report counts towards the cap too: the number is of reports queued, not of
        // reports delivered.
        Assert.Equal(3, rec.UploadsThisSession);

        var disk = string.Concat(Directory.GetFiles(rec.LogDir).Select(ReadShared));
        // Shows first that the files hold the event at all, since the two checks for absent text
        // would also pass on empty files.
        Assert.Contains("Player left the table ₹", disk);
        Assert.DoesNotContain(sessionToken, disk);
        Assert.DoesNotContain("upload failed", disk);
        lock (console) Assert.DoesNotContain(console, l => l.Contains(sessionToken));
    }
}
