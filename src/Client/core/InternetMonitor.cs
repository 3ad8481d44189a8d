/*
 * Turns the platform's reachability, polled each frame, into one event per change. Start only
 * takes a baseline in hasInternet; Update compares each new reading with it, flips it, raises the
 * matching event and tells the diagnostics recorder. Both events are static, so a subscription
 * stays until it is removed or ResetHandlers drops them.
 */
using Engine;

namespace Client;

/// <summary>Watches reachability once per frame and announces each loss and return of the connection.</summary>
public class InternetMonitor : Component
{
    public static event Action? OnInternetLost;
    public static event Action? OnInternetRestored;

    public bool hasInternet;
    public Text? m_version;

    public static bool IsInternetAvailable() => Application.internetReachability != NetworkReachability.NotReachable;

    public override void Start()
    {
        if (m_version != null) m_version.text = "Version " + Application.version;
        // Starting offline raises no lost event; the first event is then the restored one.
        hasInternet = IsInternetAvailable();
    }

    public override void Update()
    {
        bool now = IsInternetAvailable();
        if (hasInternet && !now)
        {
            // Set before the handlers run, so they see the new state and the next frame does not
            // announce it again.
            hasInternet = false;
            Raise(OnInternetLost);
            GameplayDebugRecorder.Instance?.RecordInternetLost();
        }
        else if (!hasInternet && now)
        {
            hasInternet = true;
            Raise(OnInternetRestored);
            GameplayDebugRecorder.Instance?.RecordInternetRestored();
        }
    }

    private static void Raise(Action? handlers)
    {
        if (handlers == null) return;
        // Called one by one so a throwing handler is logged and the rest still run.
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void ResetHandlers()
    {
        OnInternetLost = null;
        OnInternetRestored = null;
    }
}

/// <summary>Hides its ping label when it becomes active.</summary>
public class PingManager : Component
{
    public Text? pingText;

    public override void OnEnable()
    {
        if (pingText != null) pingText.gameObject.SetActive(false);
    }
}
