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
        if (!Known(name)) return;
        SupersedeBackgroundLoad();
        _pending = name;
    }

    /// <summary>
    /// Background single-mode load: the scene is prepared on the next frame (progress 0.9) and switched in on
    /// the frame after, once <see cref="AsyncOperation.allowSceneActivation"/> holds; the current scene keeps
    /// running meanwhile. An unknown name logs an error, keeps the current scene and returns null. A later load
    /// request, immediate or in the background, supersedes one that has not switched in yet.
    /// </summary>
    public static AsyncOperation? LoadSceneAsync(string name)
    {
        if (!Known(name)) return null;
        SupersedeBackgroundLoad();
        _pending = null;
        _background = new AsyncOperation(name, Time.frameCount);
        return _background;
    }

    private static AsyncOperation? _background;

    private static bool Known(string? name)
    {
        if (name != null && _builders.ContainsKey(name)) return true;
        Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
        return false;
    }

    private static void SupersedeBackgroundLoad()
    {
        _background?.Finish(activated: false);
        _background = null;
    }

    /// <summary>Performs a pending load, or advances the background one; called by the frame loop.</summary>
    internal static void ApplyPending()
    {
        if (_pending != null)
        {
            var name = _pending;
            _pending = null;
            LoadNow(name);
            return;
        }
        var op = _background;
        if (op == null || Time.frameCount <= op.requestedFrame) return;
        if (op.progress < 0.9f)
        {
            op.progress = 0.9f;
            return;
        }
        if (!op.allowSceneActivation) return;
        _background = null;
        LoadNow(op.sceneName);
        op.Finish(activated: true);
    }

    internal static void LoadNow(string name)
    {
        Runtime.RequestRedraw();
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
        _background = null;
        _active = new Scene("");
        sceneLoaded = null;
        if (clearRegistry) _builders.Clear();
    }
}

/// <summary>
/// A background scene load in progress. A routine can yield it; it finishes on a later frame, when the scene has
/// switched in or a later load request has superseded it (then <see cref="activated"/> stays false).
/// </summary>
public sealed class AsyncOperation : YieldInstruction
{
    internal AsyncOperation(string sceneName, int requestedFrame)
    {
        this.sceneName = sceneName;
        this.requestedFrame = requestedFrame;
    }

    public readonly string sceneName;
    internal readonly int requestedFrame;

    /// <summary>0 when asked for, 0.9 once prepared, 1 when done.</summary>
    public float progress { get; internal set; }

    public bool isDone { get; private set; }

    /// <summary>True once the scene has switched in.</summary>
    public bool activated { get; private set; }

    /// <summary>While false the prepared scene waits at progress 0.9.</summary>
    public bool allowSceneActivation = true;

    /// <summary>Raised once, when the operation finishes; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (value == null) return;
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    private Action<AsyncOperation>? _completed;

    public override bool keepWaiting => !isDone;

    internal void Finish(bool activated)
    {
        if (isDone) return;
        isDone = true;
        this.activated = activated;
        progress = activated ? 1f : progress;
        var handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList())
        {
            try { h(this); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
