using Engine;

namespace Client;

/// <summary>The scene launcher of the home screen; the tables and lobbies use it to change scenes and return home.</summary>
public class GameSelection : Component
{
    /// <summary>Turns the screen to landscape and loads the scene through the scene loader.</summary>
    public void loaddynamicscenebyname(string scenename)
    {
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        SceneLoader.Instance?.LoadScene(scenename);
    }

    public void loadscenebyname(string scenename) => loaddynamicscenebyname(scenename);

    /// <summary>Always home; the argument is not used.</summary>
    public void loadscene(int num) => SceneLoader.Instance?.LoadScene("HomePage");

    /// <summary>A practice game: the two-player Point table with the boot "00".</summary>
    public void PracticeRummy()
    {
        DeviceStore.SetString("Getpointplayer", "2");
        DeviceStore.SetString("Getpointboot", "00");
        DeviceStore.Save();
        SceneLoader.Instance?.LoadScene("Rummy_13");
    }

    /// <summary>
    /// The Ludo module: the first opening of a run goes through its splash, later ones straight to its menu.
    /// Ludo is not part of this client, so the background load of either scene logs an error and the current
    /// scene stays.
    /// </summary>
    public void OpenLudo()
    {
        var keeper = ProfileManager.Instance;
        if (keeper.IsAlive() && keeper!.ludoloaded)
        {
            SceneManager.LoadSceneAsync("MenuScene");
            return;
        }
        CommonUtil.ShowToast("Loading...");
        if (keeper.IsAlive()) keeper!.ludoloaded = true;
        SceneManager.LoadSceneAsync("LoginSplash");
    }

    public void ShowComingSoon() => CommonUtil.ShowToast("Coming Soon");
}

/// <summary>Lights the tab of the chosen game category.</summary>
public class SelectGamesMenu : Component
{
    public List<Image?> images = new();

    /// <summary>Every tab named like the panel is lit, every other one goes dark.</summary>
    public void ClickAllButton(GameObject panel)
    {
        if (!panel.IsAlive()) return;
        foreach (var image in images)
            if (image.IsAlive()) image!.gameObject.SetActive(image.gameObject.name == panel.name);
    }
}

/// <summary>Persistent holder of run-wide flags of the home screen: whether Ludo has been opened once.</summary>
public class ProfileManager : Component
{
    private static ProfileManager? _kept;
    public static ProfileManager? Instance => _kept;

    public bool ludoloaded;

    public override void Awake() => Kept.Claim(ref _kept, this);

    public override void OnDestroy() => Kept.Release(ref _kept, this);
}
