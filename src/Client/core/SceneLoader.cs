using Engine;

namespace Client;

/// <summary>
/// The one way scenes change: records the change with the diagnostics recorder, then replaces the current scene
/// (persistent objects survive; the new scene is in place from the next frame).
/// </summary>
public class SceneLoader : Component
{
    /// <summary>The suffix a scene name may carry from the scene files.</summary>
    public const string SceneFileSuffix = ".scene";

    private static SceneLoader? _kept;
    public static SceneLoader? Instance => _kept;

    public override void Awake() => Kept.Claim(ref _kept, this);

    public override void OnDestroy() => Kept.Release(ref _kept, this);

    public void LoadScene(string sceneName)
    {
        sceneName ??= "";
        var recorder = GameplayDebugRecorder.Instance;
        if (recorder.IsAlive())
        {
            bool home = GameplayDebugRecorder.IsHomeScene(sceneName);
            recorder!.RecordEvent(home ? "scene_home" : "scene_change", "SceneLoader.LoadScene " + sceneName, home);
        }
        SceneManager.LoadScene(SceneNameToLoad(sceneName));
    }

    /// <summary>True when the named scene is the current one or a load of it is already asked for.</summary>
    public static bool IsOnOrOpening(string sceneName) =>
        SceneManager.PendingLoad == sceneName || (SceneManager.PendingLoad == null && SceneManager.GetActiveScene().name == sceneName);

    /// <summary>A name carrying the scene-file suffix is cut at its first dot; other names are used as they are.</summary>
    public static string SceneNameToLoad(string sceneName)
    {
        if (!sceneName.Contains(SceneFileSuffix, StringComparison.Ordinal)) return sceneName;
        return sceneName[..sceneName.IndexOf('.')];
    }
}

/// <summary>A button behaviour that leads home.</summary>
public class OpenURLButton : Component
{
    public void Click() => SceneLoader.Instance?.LoadScene("HomePage");
}

/// <summary>Optionally loads a scene by index after a delay when its scene starts; only index 2 (home) leads anywhere.</summary>
public class SceneLoadHelper : Component
{
    public bool autoLoad;
    public float autoLoadDelay;
    public int autoLoadSceneIndex;

    public override void Start()
    {
        if (autoLoad) StartCoroutine(AutoLoad());
    }

    private System.Collections.IEnumerator AutoLoad()
    {
        yield return new WaitForSeconds(autoLoadDelay);
        LoadSceneByIndex(autoLoadSceneIndex);
    }

    public void LoadSceneByIndex(int scene)
    {
        if (scene == 2) SceneLoader.Instance?.LoadScene("HomePage");
    }
}
