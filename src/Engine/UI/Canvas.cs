using System.Numerics;

namespace Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything, after the world.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn in screen space but sorted with the world's sprites by sorting order.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI tree. Its rectangle is the window measured in reference pixels: the reference resolution
/// 1920×1080 is scaled by min(width / 1920, height / 1080) to fit the window, so the canvas is the window size
/// divided by that scale. A canvas on a child object with <see cref="overrideSorting"/> draws in its own order.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public static readonly Vector2 referenceResolution = new(1920, 1080);

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder { get; set; }
    /// <summary>For a nested canvas: draw at its own <see cref="sortingOrder"/> instead of within its parent.</summary>
    public bool overrideSorting { get; set; }
    /// <summary>Kept for scene code; screen-space canvases draw the same with any camera.</summary>
    public Camera? worldCamera { get; set; }
    public float planeDistance { get; set; } = 100f;

    /// <summary>Window pixels per reference pixel.</summary>
    public float scaleFactor => ScaleFor(Screen.width, Screen.height);

    public static float ScaleFor(float width, float height)
    {
        float s = MathF.Min(width / referenceResolution.X, height / referenceResolution.Y);
        return s > 0f ? s : 1f;
    }

    /// <summary>True when no canvas lies above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parentT; p != null; p = p.parentT)
                if (p.gameObject.GetComponent<Canvas>() is { enabled: true }) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var p = transform.parentT; p != null; p = p.parentT)
                if (p.gameObject.GetComponent<Canvas>() is { enabled: true } c) root = c;
            return root;
        }
    }

    private static readonly List<Canvas> _enabled = new();

    public override void OnEnable()
    {
        _enabled.Add(this);
        ApplyRootRect();
    }

    public override void OnDisable() => _enabled.Remove(this);

    /// <summary>Gives a top-level canvas the window's area in reference pixels. True when it changed.</summary>
    private bool ApplyRootRect()
    {
        if (transform is not RectTransform rt || rt.parentT is RectTransform) return false;
        float s = ScaleFor(Screen.width, Screen.height);
        var r = new Rect(0, 0, Screen.width / s, Screen.height / s);
        if (rt.rootRect is Rect old && old.Equals(r)) return false;
        rt.rootRect = r;
        return true;
    }

    /// <summary>Follows the window size; true when any canvas's area changed.</summary>
    internal static bool RefreshRootRects()
    {
        bool changed = false;
        for (int i = 0; i < _enabled.Count; i++) changed |= _enabled[i].ApplyRootRect();
        return changed;
    }

    internal static void ResetAll() => _enabled.Clear();
}

/// <summary>Fades a whole branch of the UI and switches its interaction off.</summary>
public sealed class CanvasGroup : UIBehaviour, IAlphaTweenable
{
    [SerializeField] private bool _interactable = true;

    /// <summary>Multiplies the alpha of every graphic below.</summary>
    public float alpha { get; set; } = 1f;

    /// <summary>When false, every selectable below is disabled.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            RefreshSelectables();
        }
    }

    /// <summary>When false, the pointer passes through everything below.</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Ignore the groups above this one.</summary>
    public bool ignoreParentGroups { get; set; }

    public override void OnEnable() => RefreshSelectables();
    public override void OnDisable() => RefreshSelectables();

    private void RefreshSelectables()
    {
        foreach (var s in gameObject.GetComponentsInChildren<Selectable>(includeInactive: true)) s.RefreshState();
    }

    /// <summary>Whether the groups above and on an object let it interact.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.parentT)
        {
            foreach (var c in p.gameObject.components)
            {
                if (c is not CanvasGroup g || !g.enabled) continue;
                if (!g._interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>Alpha and raycast blocking from the groups strictly above an object (for a canvas drawn on its own).</summary>
    internal static (float alpha, bool blocks) Above(Transform t)
    {
        float a = 1f;
        bool blocks = true;
        for (var p = t.parentT; p != null; p = p.parentT)
        {
            foreach (var c in p.gameObject.components)
            {
                if (c is not CanvasGroup g || !g.enabled) continue;
                a *= g.alpha;
                blocks &= g.blocksRaycasts;
                if (g.ignoreParentGroups) return (a, blocks);
            }
        }
        return (a, blocks);
    }
}
