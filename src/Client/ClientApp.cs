using Engine;

namespace Client;

/// <summary>Starts the client: registers the scenes, wires the platform layer and opens the splash.</summary>
public static class ClientApp
{
    public const string FirstScene = "Splash";

    /// <summary>Objects created once after the first scene has loaded.</summary>
    public static readonly List<Action> StartupHooks = new() { FirebasePush.Bootstrap };

    /// <summary>
    /// Work of the start-up that needs no window, for a worker thread while the window opens: the JSON reader's
    /// set-up (some 40 ms, paid by the device store's first read) and the splash's pictures. All of it would
    /// otherwise happen on demand on the main thread, so this only gives the first frame a head start.
    /// </summary>
    public static void Prepare()
    {
        try
        {
            Json.Deserialize<Dictionary<string, string?>>("{\"id\":\"\"}");
            SplashScene.DrawPictures();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    public static void Boot()
    {
        Application.appFolderName = "cardgame";
        Application.version = "1.0";
        AudioDevice.Clock = () => Time.realtimeSinceStartupAsDouble;
        AppSettings.Current.ApplyToWeb();
        // The profile refresh writes keys without saving; nothing written is lost when the app ends.
        Application.quitting += () => DeviceStore.Save();
        DailyRewards.rewardsShown = false; // the automatic welcome-bonus check runs once per run
        SceneRegistry.RegisterAll();
        SceneManager.sceneLoaded += RunStartupHooksOnce;
        SceneManager.LoadScene(FirstScene);
    }

    private static void RunStartupHooksOnce(Scene _)
    {
        SceneManager.sceneLoaded -= RunStartupHooksOnce;
        foreach (var hook in StartupHooks)
        {
            try { hook(); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
