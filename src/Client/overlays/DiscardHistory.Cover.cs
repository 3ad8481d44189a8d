using Engine;

namespace Client;

/// <summary>
/// The cover rule of the discard history: the arrow hides while a window opened after it (a result panel, a
/// confirmation) covers at least half of it and at least 3 % of the screen, and is painted.
/// </summary>
public sealed partial class DiscardHistory
{
    /// <summary>Records every object active under an active canvas when the arrow is made: those never count as covering it.</summary>
    public void SnapshotBaseline()
    {
        baseline.Clear();
        foreach (var canvas in OuterCanvases()) Walk(canvas.transform);

        void Walk(Transform t)
        {
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i);
                if (!child.gameObject.activeSelf) continue;
                baseline.Add(child.gameObject);
                Walk(child);
            }
        }
    }

    private static IEnumerable<Canvas> LiveCanvases()
    {
        foreach (var canvas in Runtime.FindComponents<Canvas>(includeInactive: false))
            if (canvas.isActiveAndEnabled) yield return canvas;
    }

    /// <summary>
    /// The active, enabled canvases that no other such canvas holds: walking their trees walks every canvas's tree,
    /// so the canvases inside them need no walk of their own.
    /// </summary>
    private static List<Canvas> OuterCanvases()
    {
        _outer.Clear();
        foreach (var root in Runtime.Roots()) Collect(root.transform);
        return _outer;

        static void Collect(Transform t)
        {
            if (!t.gameObject.activeSelf || t.gameObject.IsDestroyed) return;
            if (t.gameObject.GetComponent<Canvas>() is { enabled: true } canvas)
            {
                _outer.Add(canvas);
                return;
            }
            for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i));
        }
    }

    private static readonly List<Canvas> _outer = new();

    /// <summary>Whether a window opened after the arrow covers it now.</summary>
    public bool OverlayOpen()
    {
        if (arrow == null || arrow.IsDestroyed || baseline.Count == 0) return false;
        var arrowRect = ScreenRect((RectTransform)arrow.transform);
        if (arrowRect.width <= 0 || arrowRect.height <= 0) return false;
        float screenArea = (float)Screen.width * Screen.height;
        if (screenArea <= 0) return false;
        foreach (var canvas in OuterCanvases())
            if (ScanForOverlay(canvas.transform, arrowRect, screenArea)) return true;
        return false;
    }

    private bool ScanForOverlay(Transform t, Rect arrowRect, float screenArea)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var go = child.gameObject;
            if (!go.activeSelf || ReferenceEquals(go, arrow) || ReferenceEquals(go, root)) continue;
            if (!baseline.Contains(go) && child is RectTransform rt)
            {
                var r = ScreenRect(rt);
                if (r.width * r.height >= OverlayMinScreenFraction * screenArea
                    && Covers(r, arrowRect) >= OverlayMinArrowCover * arrowRect.width * arrowRect.height
                    && Painted(go)) return true;
            }
            if (ScanForOverlay(child, arrowRect, screenArea)) return true;
        }
        return false;
    }

    /// <summary>The bounding box of the rectangle on the screen, in window pixels.</summary>
    public static Rect ScreenRect(RectTransform rt) => UIRenderer.ScreenRectOf(rt);

    /// <summary>The area the two rectangles share (0 when either is empty or they do not meet).</summary>
    public static float Covers(Rect a, Rect b)
    {
        if (a.width <= 0 || a.height <= 0 || b.width <= 0 || b.height <= 0) return 0;
        float w = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin);
        float h = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>
    /// Whether anything of the object shows: its canvas groups (up to its canvas) leave more than 10 % alpha, and a
    /// graphic in its active subtree is drawn above 10 % after them.
    /// </summary>
    public static bool Painted(GameObject go)
    {
        float alpha = 1f;
        for (var t = go.transform; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<CanvasGroup>() is { enabled: true } group) alpha *= group.alpha;
            if (alpha <= OverlayMinAlpha) return false;
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        foreach (var graphic in go.GetComponentsInChildren<Graphic>(includeInactive: false))
            if (graphic.enabled && graphic.color.a * alpha > OverlayMinAlpha) return true;
        return false;
    }
}
