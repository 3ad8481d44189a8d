namespace Engine;

public readonly record struct Scene(string name)
{
    public bool IsValid => !string.IsNullOrEmpty(name);
}

/// <summary>
/// Scenes are built in code: a registry maps each name to a builder that creates the scene's objects.
/// A load replaces every object that is not persistent and takes effect at the start of the next frame.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> _builders = new();
    private static string? _pending;
    private static Scene _active = new("");

    /// <summary>Raised after a scene's objects have been built and woken.</summary>
    public static event Action<Scene>? sceneLoaded;

    public static void Register(string name, Action builder) => _builders[name] = builder;

    public static bool IsRegistered(string name) => _builders.ContainsKey(name);

    public static IEnumerable<string> RegisteredNames => _builders.Keys;

    public static Scene GetActiveScene() => _active;

    /// <summary>The scene asked for and not yet loaded, if any.</summary>
    public static string? PendingLoad => _pending;

    /// <summary>Single-mode load on the next frame. An unknown name logs an error and keeps the current scene.</summary>
    public static void LoadScene(string name)
    {
        if (name == null || !_builders.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return;
        }
        _pending = name;
    }

    /// <summary>Performs a pending load; called by the frame loop.</summary>
    internal static void ApplyPending()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        LoadNow(name);
    }

    internal static void LoadNow(string name)
    {
        Runtime.DestroySceneObjects();
        _active = new Scene(name);
        Runtime.Build(_builders[name]);
        var handlers = sceneLoaded;
        if (handlers == null) return;
        foreach (Action<Scene> h in handlers.GetInvocationList())
        {
            try { h(_active); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Reset(bool clearRegistry)
    {
        _pending = null;
        _active = new Scene("");
        sceneLoaded = null;
        if (clearRegistry) _builders.Clear();
    }
}
