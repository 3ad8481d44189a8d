using Engine;

namespace Client;

/// <summary>Starts the client: registers the scenes, wires the platform layer and opens the splash.</summary>
public static class ClientApp
{
    public const string FirstScene = "Splash";

    /// <summary>Objects created once after the first scene has loaded.</summary>
    public static readonly List<Action> StartupHooks = new()
    {
        FirebasePush.Bootstrap,
        // The table overlays and the version label: each on a persistent host of its own.
        DiscardHistory.Install, FinishButton.Install, InvalidPointsHud.Install,
        PlayerBalanceBox.Install, TableHeaderBar.Install, VersionLabel.Install,
    };

    /// <summary>A development option: the scene the splash opens instead of the home or account screen.</summary>
    public static string? StartScene;

    /// <summary>A development option: device-store keys written before the first scene (a table choice, say).</summary>
    public static readonly List<(string key, string value)> StartKeys = new();

    /// <summary>
    /// Work of the start-up that needs no window, for a worker thread while the window opens: the JSON reader's
    /// set-up (some 40 ms, paid by the device store's first read), the splash's pictures and the cards. All of it would
    /// otherwise happen on demand on the main thread, so this only gives the first frame a head start.
    /// </summary>
    public static void Prepare()
    {
        try
        {
            Json.Deserialize<Dictionary<string, string?>>("{\"id\":\"\"}");
            SplashScene.DrawPictures();
            CardArt.PaintAll();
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
        Browser.Warn = CommonUtil.LinkFailed;
        // The profile refresh writes keys without saving; nothing written is lost when the app ends.
        Application.quitting += () => DeviceStore.Save();
        DailyRewards.rewardsShown = false; // the automatic welcome-bonus check runs once per run
        SceneRegistry.RegisterAll();
        if (StartKeys.Count > 0)
        {
            foreach (var (key, value) in StartKeys) DeviceStore.SetString(key, value);
            DeviceStore.Save();
        }
        SceneManager.sceneLoaded += RunStartupHooksOnce;
        SceneManager.LoadScene(FirstScene);
    }

    /// <summary>The scene the splash hands over to: the development choice, else home with a stored session.</summary>
    public static string SceneAfterSplash()
    {
        if (StartScene != null && SceneManager.IsRegistered(StartScene)) return StartScene;
        if (StartScene != null) Debug.LogWarning("No scene named " + StartScene + "; opening the usual one.");
        return Configuration.GetId() != "" ? "HomePage" : "LoginRegister";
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
