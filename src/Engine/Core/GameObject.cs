/*
 * Holds a name, an active flag and a component list for one scene node, while the parent and child
 * links live in its transform. Construction, activation changes and added components are reported
 * to Runtime, which supplies the roots that the static searches start from. Component lookups skip
 * destroyed entries, and the downward ones share EnumerateSubtree, which decides both their order
 * and which inactive branches they see.
 */
namespace Engine;

/// <summary>A named node of the scene tree carrying components.</summary>
public sealed class GameObject : EngineObject
{
    private string _name;
    internal bool activeSelfFlag = true;
    internal readonly List<Component> components = new();
    /// <summary>
    /// sceneName reads this from the root of the tree, so a child's own flag does not affect its
    /// answer.
    /// </summary>
    internal bool persistent;

    public Transform transform { get; }

    public override string name { get => _name; set => _name = value ?? ""; }

    /// <summary>Creates an active root object with a plain transform.</summary>
    public GameObject(string name = "GameObject") : this(name, rect: false) { }

    /// <summary>Creates an object; with rect = true it carries a <see cref="RectTransform"/> for UI layout.</summary>
    public GameObject(string name, bool rect, Transform? parent = null)
    {
        _name = name ?? "";
        transform = rect ? new RectTransform() : new Transform();
        transform.AttachTo(this);
        // Added straight to the list, without the RegisterComponent call other components get;
        // being first, the transform also leads lookups that match it.
        components.Add(transform);
        Runtime.RegisterRoot(this);
        if (parent != null) transform.SetParent(parent, false);
    }

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy
    {
        get
        {
            // One inactive ancestor is enough for false, even when this object's own flag is true.
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelfFlag) return false;
            return !destroyed;
        }
    }

    /// <summary>The scene this object belongs to: the loaded scene, or the persistent set.</summary>
    public string sceneName => transform.root.gameObject.persistent ? "DontDestroyOnLoad" : SceneManager.GetActiveScene().name;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfFlag == value) return;
        // Stored before the refresh, so activeInHierarchy already reflects the new flag while
        // Runtime reacts.
        activeSelfFlag = value;
        Runtime.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// A type without a parameterless constructor throws MissingMethodException, which ObjectCopier
    /// catches to leave that component out of a copy.
    /// </summary>
    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    private Component AddComponent(Component c)
    {
        // Attach must precede registration: until then the component's gameObject is null and its
        // transform cannot be reached.
        c.Attach(this);
        components.Add(c);
        Runtime.RegisterComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class => components.Where(c => !c.destroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        EnumerateSubtree(includeInactive).SelectMany(g => g.components).Where(c => !c.destroyed).OfType<T>().FirstOrDefault();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        EnumerateSubtree(includeInactive).SelectMany(g => g.components).Where(c => !c.destroyed).OfType<T>().ToArray();

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object itself and ignores active flags on the way up.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>This object and its descendants, depth first; inactive branches are skipped unless asked for.</summary>
    internal IEnumerable<GameObject> EnumerateSubtree(bool includeInactive)
    {
        // The loop below tests only each object's own flag, so inactive ancestors above the
        // starting object have to be ruled out here.
        if (destroyed || (!includeInactive && !activeInHierarchy)) yield break;
        var stack = new Stack<Transform>();
        stack.Push(transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var g = t.gameObject;
            // Skipping before the push drops the whole branch, since its children never reach the
            // stack.
            if (g.destroyed || (!includeInactive && !g.activeSelfFlag)) continue;
            yield return g;
            // Pushed in reverse so the first child is popped first: for children A and B, A and
            // its descendants come out before B.
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    /// <summary>The first active object with this name (a path "A/B" is looked up from a root).</summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            // Splits at the first slash only: "A/B/C" gives root name "A" and the remaining path
            // "B/C".
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var root in Runtime.Roots())
                if (root.name == parts[0] && root.activeSelfFlag)
                {
                    var t = root.transform.Find(parts[1]);
                    // A miss under one root does not end the search; another root of the same name
                    // may still hold the path.
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var root in Runtime.Roots())
            foreach (var g in root.EnumerateSubtree(false))
                if (g.name == name) return g;
        return null;
    }

    /// <summary>Every loaded object with this name, inactive ones included, in tree order.</summary>
    public static List<GameObject> FindAll(string name, bool includeInactive = true) =>
        Runtime.Roots().SelectMany(r => r.EnumerateSubtree(includeInactive)).Where(g => g.name == name).ToList();

    public static GameObject CreateUI(string name, Transform? parent = null) => new(name, rect: true, parent);
}
