namespace Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>App-wide facts and switches. On the desktop, orientation, background running and sleep are remembered only.</summary>
public static class Application
{
    /// <summary>The folder name under the user's data folder.</summary>
    public static string appFolderName { get => DeviceStore.AppFolderName; set => DeviceStore.AppFolderName = value; }

    /// <summary>The app's writable data folder (see <see cref="DeviceStore.DataDirectory"/>).</summary>
    public static string persistentDataPath => DeviceStore.DataDirectory;

    /// <summary>The read-only folder of packaged assets.</summary>
    public static string streamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    public static string version { get; set; } = "1.0";

    public static bool runInBackground { get; set; }

    public static bool isFocused { get; internal set; } = true;

    /// <summary>
    /// What the device is called in diagnostics: a desktop has no model name, so the operating system and the
    /// processor architecture ("Linux x64"). Never the machine's own name, which is often its owner's.
    /// </summary>
    public static string deviceModel { get; } = OperatingSystemName() + " " +
        System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>Whether the network is reachable (see <see cref="Reachability"/>; tests set its override).</summary>
    public static NetworkReachability internetReachability =>
        Reachability.IsReachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    public static event Action? quitting;

    internal static void RaiseQuitting()
    {
        try { quitting?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Asks the app to end after the quit notices.</summary>
    public static void Quit() => Runtime.Quit();

    private static string OperatingSystemName() =>
        OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : OperatingSystem.IsFreeBSD() ? "FreeBSD"
        : "Unknown OS";

    internal static void ResetForTests()
    {
        quitting = null;
        isFocused = true;
        Screen.orientation = ScreenOrientation.AutoRotation;
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
    }
}

public static class Screen
{
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.AutoRotation;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    /// <summary>Window size in pixels, set by the host.</summary>
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
}
