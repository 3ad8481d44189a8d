using Engine;

namespace Client;

/// <summary>
/// The bridge to the push-messaging plugin. On the desktop there is no plugin: the start-up call fails, the
/// reason goes to the diagnostics log and the app runs without push messages; no token ever arrives.
/// </summary>
public class FirebasePush : Component
{
    public static FirebasePush? instance { get; private set; }

    /// <summary>The platform's push plugin, when one exists; none on the desktop.</summary>
    public static IPushPlugin? Plugin { get; set; }

    /// <summary>Start-up hook: creates the bridge object once.</summary>
    public static void Bootstrap()
    {
        if (instance.IsAlive()) return;
        var go = new GameObject("FirebasePush");
        instance = go.AddComponent<FirebasePush>();
        DontDestroyOnLoad(go);
    }

    public override void Start()
    {
        try
        {
            var plugin = Plugin ?? throw new PlatformNotSupportedException("no push-messaging plugin on this platform");
            if (!plugin.HasNotificationPermission()) plugin.RequestNotificationPermission();
            plugin.Init("FirebasePush");
        }
        catch (Exception e)
        {
            // Expected on every desktop start: a note in the diagnostics log, not a warning in the player's terminal.
            var note = "FCM init skipped: " + e.Message;
            if (GameplayDebugRecorder.Instance is { } recorder) recorder.RecordEvent("fcm_init_skipped", note, upload: false);
            else Debug.Log(note);
        }
    }

    /// <summary>Called by the plugin with the device's token; an empty token is ignored.</summary>
    public void OnFcmToken(string? token)
    {
        if (string.IsNullOrEmpty(token)) return;
        Configuration.setFCMToken(token);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>What the app needs of a push-messaging plugin.</summary>
public interface IPushPlugin
{
    bool HasNotificationPermission();
    void RequestNotificationPermission();
    /// <summary>Starts the plugin; it later calls OnFcmToken on the object with this name.</summary>
    void Init(string receiverObjectName);
}
