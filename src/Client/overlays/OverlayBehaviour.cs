using Engine;

namespace Client;

/// <summary>
/// What every table overlay shares: it lives on a persistent host of its own, created once per process, polls
/// on unscaled time at its own period (the first frame polls), and, unless it says otherwise, forgets what it
/// built whenever a scene loads. All its work happens in polls and button handlers, never every frame.
/// </summary>
public abstract class OverlayBehaviour : Component
{
    /// <summary>Seconds of unscaled time between two polls.</summary>
    protected abstract float PollPeriod { get; }

    /// <summary>Whether a scene load runs <see cref="Clear"/>.</summary>
    protected virtual bool ClearsOnSceneLoad => true;

    /// <summary>Unscaled time of the next poll; 0 at creation, so the first frame polls.</summary>
    public float nextRefresh;

    /// <summary>Creates the persistent host with the component, unless a live host of that name already has one.</summary>
    protected static T InstallOn<T>(string hostName) where T : OverlayBehaviour, new()
    {
        foreach (var root in Runtime.PersistentRoots)
            if (root.name == hostName && !root.IsDestroyed && root.GetComponent<T>() is { } existing) return existing;
        var host = new GameObject(hostName);
        var component = host.AddComponent<T>();
        DontDestroyOnLoad(host);
        return component;
    }

    public override void OnEnable()
    {
        if (ClearsOnSceneLoad) SceneManager.sceneLoaded += OnSceneLoaded;
    }

    public override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene _) => Clear();

    /// <summary>Forgets the binding and what was built (destroying what the overlay says it must).</summary>
    public virtual void Clear() { }

    public override void Update()
    {
        float now = Time.unscaledTime;
        if (now < nextRefresh) return;
        nextRefresh = now + PollPeriod;
        try { Poll(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>One poll's work.</summary>
    protected abstract void Poll();

    // ---- helpers the overlays share ----------------------------------------------------------

    /// <summary>Depth-first, children in order, the root first; an exact name match, inactive objects included.</summary>
    public static GameObject? FindDeep(GameObject? root, string name)
    {
        if (root == null || root.IsDestroyed) return null;
        if (root.name == name) return root;
        var t = root.transform;
        for (int i = 0; i < t.childCount; i++)
            if (FindDeep(t.GetChild(i).gameObject, name) is { } hit) return hit;
        return null;
    }

    /// <summary>Every live object of that name in the loaded scenes, active or not.</summary>
    public static List<GameObject> AllNamed(string name) => GameObject.FindAll(name, includeInactive: true);

    /// <summary>Destroys every object of that name in the loaded scenes except the one given.</summary>
    protected static void DestroyAllNamed(string name, GameObject? keep = null)
    {
        foreach (var go in AllNamed(name))
            if (!ReferenceEquals(go, keep) && !go.IsDestroyed) Destroy(go);
    }

    protected static void SetActive(GameObject? go, bool on)
    {
        if (go != null && !go.IsDestroyed && go.activeSelf != on) go.SetActive(on);
    }

    /// <summary>A UI object under the parent with the given anchors and pivot, scale 1 and no rotation.</summary>
    protected static GameObject Node(string name, Transform parent, System.Numerics.Vector2 anchorMin, System.Numerics.Vector2 anchorMax, System.Numerics.Vector2 pivot)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.localScale = System.Numerics.Vector3.One;
        rt.localEulerAngles = System.Numerics.Vector3.Zero;
        return go;
    }

    /// <summary>Makes the object a button on the shared rounded box in the overlays' blue; its image.</summary>
    protected static Image RoundedButton(GameObject go, Color colour, Action onClick)
    {
        var image = go.AddComponent<Image>();
        image.sprite = OverlayArt.RoundedSprite();
        image.type = Image.Type.Sliced;
        image.color = colour;
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        go.AddComponent<ButtonClickSound>();
        return image;
    }
}
