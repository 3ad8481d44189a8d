using System.Collections;
using Engine;

namespace Client;

/// <summary>
/// App-wide run settings (keep running in the background, never sleep), the diagnostics recorder's creation,
/// and toasts and scene loads for the other screens.
/// </summary>
public class LoaderUtil : Component
{
    private static LoaderUtil? _kept;
    public static LoaderUtil? instance => _kept;

    public override void Awake()
    {
        Application.runInBackground = true;
        if (Kept.Claim(ref _kept, this)) GameplayDebugRecorder.EnsureExists();
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    public override void OnApplicationQuit() => Screen.sleepTimeout = SleepTimeout.SystemSetting;

    public override void OnDestroy() => Kept.Release(ref _kept, this);

    public void ShowToast(string message) => CommonUtil.ShowToast(message);

    public void LoadScene(string sceneName) => SceneLoader.Instance?.LoadScene(sceneName);
}

/// <summary>Keeps the object it sits on alive across scenes; later copies remove themselves.</summary>
public class LoadingInstance : Component
{
    private static LoadingInstance? _kept;
    public static LoadingInstance? instance => _kept;

    public override void Start() => Kept.Claim(ref _kept, this);

    public override void OnDestroy() => Kept.Release(ref _kept, this);
}

/// <summary>The splash: fills its bar over <see cref="duration"/> seconds, then opens home when a user id is stored, else the account scene.</summary>
public class LoadingManager : Component
{
    public Slider? slider;
    public float duration = 2.0f;
    public float startTime;
    public float startValue;
    public float targetValue = 1f;

    public override void Awake() => Screen.orientation = ScreenOrientation.LandscapeLeft;

    public override void Start()
    {
        startTime = Time.time;
        if (slider != null)
        {
            startValue = slider.minValue;
            targetValue = slider.maxValue;
        }
        StartCoroutine(Fill());
    }

    private IEnumerator Fill()
    {
        float elapsed = Time.time - startTime;
        while (duration > elapsed)
        {
            if (slider != null) slider.value = startValue + (targetValue - startValue) * Mathf.Clamp01(elapsed / duration);
            yield return null;
            elapsed = Time.time - startTime;
        }
        if (slider != null) slider.value = targetValue;
        SceneLoader.Instance?.LoadScene(ClientApp.SceneAfterSplash());
    }

    public override void OnDestroy() => SpriteAtlasUtil.ClearCache();
}
