/*
 * Drives the network monitor and the push bridge through a running TestApp. The network tests flip
 * the app's Online flag, step frames, and compare three outputs: the toast on screen, the
 * announcements counted by a listener, and the events in the recorder's session file. The push
 * tests put a fake plugin into the static FirebasePush.Plugin inside the start callback, so it is
 * there when the bridge starts, and follow a token from the bridge object into the device store,
 * onto disk and into the profile request.
 */
using System.Text;
using System.Text.Json;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>
/// The connectivity monitor (toasts through the sprite slots' handlers, recorder events) and the push-token
/// bridge, which on the desktop has no plugin.
/// </summary>
[Trait("Area", "Core")]
public class ConnectivityAndPushTests : ServiceTest
{
    private const string Lost = "No Internet Connection!";
    private const string Restored = "Back To Online!";

    public ConnectivityAndPushTests(LocalServiceFixture fixture) : base(fixture) { }

    /// <summary>
    /// The plugin field is static and outlives the test, so a fake left there would be picked up by
    /// the next app that starts, including the test that expects no plugin.
    /// </summary>
    public override Task DisposeAsync()
    {
        FirebasePush.Plugin = null;
        return Task.CompletedTask;
    }


    /// <summary>
    /// Returns the recorder's events in file order, kept by the start of their reason; the default
    /// prefix picks "internet_lost" and "internet_restored". The recorder still has the file open
    /// for writing, so the stream must allow shared writing. The reader drops the byte order mark,
    /// which the JSON parser would reject in front of the first line.
    /// </summary>
    private static List<(string reason, string message)> RecorderEvents(string reasonPrefix = "internet_")
    {
        var file = GameplayDebugRecorder.Instance!.SessionFile;
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => (e.GetProperty("reason").GetString() ?? "", e.GetProperty("message").GetString() ?? ""))
            .Where(e => e.Item1.StartsWith(reasonPrefix, StringComparison.Ordinal))
            .ToList();
    }

    /// <summary>Counts the monitor's announcements.</summary>
    private sealed class Announcements
    {
        public int lost, restored;

        /// <summary>
        /// Counting begins when the object is made, so a test creates it before the change it wants
        /// to count.
        /// </summary>
        public Announcements()
        {
            InternetMonitor.OnInternetLost += () => lost++;
            InternetMonitor.OnInternetRestored += () => restored++;
        }
    }

    /// <summary>
    /// Runs a while with another toast on top: a message the monitor raised again would replace it.
    /// </summary>
    private static void ShowsNoFurtherToast(TestApp app)
    {
        // If the monitor raised its message again during the following second, it would replace
        // "marker". The call leaves "marker" on screen, so the caller's next toast check can't be
        // met by an old message.
        CommonUtil.ShowToast("marker");
        app.StepSeconds(1.0);
        Assert.Equal("marker", app.ToastText);
    }

    [Fact]
    public async Task Going_offline_and_back_toasts_and_records_each_change_exactly_once()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var heard = new Announcements();

        // Off and on again between two frames is not seen.
        app.Online = false;
        app.Online = true;
        // Both changes happened without a frame between them, so each frame in this half second
        // finds the network on, as the last one before did.
        app.StepSeconds(0.5);
        Assert.Null(app.ToastText);
        Assert.Empty(RecorderEvents());

        app.Online = false;
        // One frame is enough for the monitor to see the change and show the toast; the test waits
        // no longer than that.
        app.Step();
        Assert.Equal(Lost, app.ToastText);
        ShowsNoFurtherToast(app);

        app.Online = true;
        app.Step();
        Assert.Equal(Restored, app.ToastText);
        ShowsNoFurtherToast(app);

        Assert.Equal((1, 1), (heard.lost, heard.restored));
        // Compares the whole list, so a repeated or an additional internet event fails as well as
        // a missing one.
        Assert.Equal(new[] { ("internet_lost", "Internet lost"), ("internet_restored", "Internet restored") }, RecorderEvents());

        // Recorded, not reported.
        var recorder = GameplayDebugRecorder.Instance!;
        // A report may still be queued or on its way, so the service is asked after the queue has
        // emptied; asked earlier, it could lack a report that was about to arrive.
        await app.Until(() => recorder.UploadsIdle, "the report queue");
        Assert.DoesNotContain((await _svc.Reports()).EnumerateArray(),
            r => (r.GetProperty("body").GetProperty("reason").GetString() ?? "").StartsWith("internet_", StringComparison.Ordinal));
    }

    /// <summary>
    /// A monitor that begins without a network has seen no change and must not announce a loss, but
    /// it must still announce the return. The expected counts are therefore 0 lost and 1 restored.
    /// </summary>
    [Fact]
    public async Task A_monitor_that_starts_offline_stays_quiet_until_the_network_returns()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var heard = new Announcements();

        // The next scene's monitor starts with the network already gone.
        app.Online = false;
        SceneLoader.Instance!.LoadScene("HomePage");
        app.Step();
        Assert.Equal("HomePage", app.SceneName);
        Assert.Equal("Version " + Application.version, app.Get<Text>("Version").text);
        app.StepSeconds(1.0);
        Assert.Null(app.ToastText);
        Assert.Equal(0, heard.lost);

        app.Online = true;
        app.Step();
        Assert.Equal(Restored, app.ToastText);
        Assert.Equal((0, 1), (heard.lost, heard.restored));
        Assert.Equal(new[] { ("internet_restored", "Internet restored") }, RecorderEvents());
    }

    // ---- push-token bridge ------------------------------------------------------------------

    /// <summary>Why push messaging was skipped, as the diagnostics log has it; it is never a warning in the terminal.</summary>
    private static List<string> FcmNotes(TestApp app)
    {
        // Each call also checks the app's log, so a test that reads the notes fails if a push
        // message was logged as a warning as well.
        Assert.DoesNotContain(app.Log, l => l.type == LogType.Warning && l.text.StartsWith("FCM", StringComparison.Ordinal));
        return RecorderEvents("fcm_").Select(e => e.message).ToList();
    }

    [Fact]
    public async Task Without_a_plugin_the_bridge_is_made_once_notes_it_once_and_no_token_arrives()
    {
        await using var app = TestApp.Start(_svc);
        app.Step();
        var bridge = Assert.Single(GameObject.FindAll("FirebasePush"));
        Assert.Equal("DontDestroyOnLoad", bridge.sceneName);
        Assert.Same(bridge, FirebasePush.instance!.gameObject);

        // Bootstrap is called again in the first scene and once more after two scene changes. Both
        // calls must leave the one object in place, which survives the loads because it belongs to
        // the DontDestroyOnLoad scene.
        FirebasePush.Bootstrap();
        await app.Until(() => app.SceneName == "LoginRegister", "the account scene");
        SceneLoader.Instance!.LoadScene("HomePage");
        app.Step(2);
        FirebasePush.Bootstrap();
        app.Step();

        Assert.Same(bridge, Assert.Single(GameObject.FindAll("FirebasePush")));
        var note = Assert.Single(FcmNotes(app));
        Assert.StartsWith("FCM init skipped: ", note);
        // The text after the prefix is left open, but there has to be some: a note without a
        // reason would not help anyone reading the log.
        Assert.True(note.Length > "FCM init skipped: ".Length);
        Assert.Equal("", Configuration.getFCMToken());
        Assert.DoesNotContain(app.Log, l => l.type is LogType.Error or LogType.Exception);
    }

    /// <summary>Stands in for the Android plugin, which cannot run here; it answers through the bridge object by name.</summary>
    private sealed class FakePushPlugin(bool permissionHeld, Exception? initFails = null) : IPushPlugin
    {
        /// <summary>
        /// Holds the calls in the order they came, so the tests can compare the sequence and not
        /// just which calls were made.
        /// </summary>
        public readonly List<string> Calls = new();
        public string? Receiver;

        public bool HasNotificationPermission() { Calls.Add("has"); return permissionHeld; }
        public void RequestNotificationPermission() => Calls.Add("request");

        public void Init(string receiverObjectName)
        {
            Calls.Add("init " + receiverObjectName);
            // Thrown after the call was noted but before Receiver is set, so the attempt shows in
            // Calls while Deliver has no object to send to.
            if (initFails != null) throw initFails;
            Receiver = receiverObjectName;
        }

        /// <summary>
        /// Looks the object up by the name Init was given. If the bridge were renamed without
        /// passing on the new name, nothing would be found and the test would fail here.
        /// </summary>
        public void Deliver(string? token) => GameObject.Find(Receiver!)!.GetComponent<FirebasePush>()!.OnFcmToken(token);
    }

    /// <summary>
    /// Permission is requested only when it is not held, and Init follows without waiting for an
    /// answer: the fake gives none, yet the expected calls end with "init FirebasePush" in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "has", "request", "init FirebasePush" })]
    [InlineData(true, new[] { "has", "init FirebasePush" })]
    public async Task A_plugin_is_started_with_the_bridge_name_and_its_token_goes_out_with_the_profile_refresh(bool permissionHeld, string[] calls)
    {
        var plugin = new FakePushPlugin(permissionHeld);
        await using var app = await TestApp.StartAtLogin(_svc, () => FirebasePush.Plugin = plugin);
        Assert.Equal(calls, plugin.Calls);
        Assert.Empty(FcmNotes(app));

        plugin.Deliver("device-token-42");
        Assert.Equal("device-token-42", Configuration.getFCMToken());
        // Reads the file itself, because the getter would return the token even if it were held
        // only in memory. The test makes no save call, so handling the token must include the
        // save.
        using (var saved = JsonDocument.Parse(File.ReadAllText(DeviceStore.FilePath)))
            Assert.Equal("device-token-42", saved.RootElement.GetProperty("FCMToken").GetString());

        var refresh = SpriteManager.Instance!.UpdateData(_svc.SeededUser.Id, _svc.SeededUser.Token);
        await app.Until(() => refresh.IsCompleted, "the profile refresh");
        // Takes the last request to this path, since an earlier one could have been sent before
        // the token arrived and would then not carry it.
        var profile = (await _svc.Requests()).EnumerateArray().Last(r => r.GetProperty("path").GetString() == "/api/User/profile");
        Assert.Equal("device-token-42", profile.GetProperty("fields").GetProperty("fcm").GetString());
    }

    [Fact]
    public async Task A_plugin_that_fails_to_start_is_skipped_with_its_reason()
    {
        var plugin = new FakePushPlugin(true, new InvalidOperationException("class com.brisvelto.games.FirebasePushPlugin not found"));
        await using var app = await TestApp.StartAtLogin(_svc, () => FirebasePush.Plugin = plugin);
        // The note is the fixed prefix followed by the exception's message, and it appears once.
        // The scene check after it shows that start-up went on despite the exception.
        Assert.Equal(new[] { "FCM init skipped: class com.brisvelto.games.FirebasePushPlugin not found" }, FcmNotes(app));
        Assert.Equal("LoginRegister", app.SceneName);
    }

    /// <summary>
    /// Null and the empty string both leave "earlier-token" in place, and a real token replaces it.
    /// The reload at the end checks the same result on disk.
    /// </summary>
    [Theory]
    [InlineData(null, "earlier-token")]
    [InlineData("", "earlier-token")]
    [InlineData("newer-token", "newer-token")]
    public async Task An_empty_token_keeps_the_stored_one(string? token, string stored)
    {
        var plugin = new FakePushPlugin(true);
        await using var app = await TestApp.StartAtLogin(_svc, () =>
        {
            FirebasePush.Plugin = plugin;
            DeviceStore.SetString("FCMToken", "earlier-token");
        });
        plugin.Deliver(token);
        Assert.Equal(stored, Configuration.getFCMToken());
        DeviceStore.ResetForTests(DeviceStore.FilePath); // read back what is on disk
        Assert.Equal(stored, Configuration.getFCMToken());
    }
}
