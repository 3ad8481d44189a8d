using System.Numerics;

namespace Engine;

/// <summary>
/// Fills a frame's drawing: first the world (sprite renderers, and screen-space-camera canvases sorted with them by
/// sorting order), then the overlay canvases by sorting order. Equal orders keep tree order. Within a canvas,
/// children draw after (over) their parents, in sibling order.
/// </summary>
public static class UIRenderer
{
    /// <summary>One thing drawn in the frame's order: a canvas (with its tree) or a sprite.</summary>
    internal struct Layer
    {
        public Component target;
        public int sortingOrder;
        public int treeIndex;
        /// <summary>Overlay canvases come after everything in the world.</summary>
        public bool overlay;
    }

    private static readonly List<Layer> _drawLayers = new(64);
    private static int _treeIndex;

    private static readonly Comparison<Layer> _byDrawOrder = static (a, b) =>
    {
        if (a.overlay != b.overlay) return a.overlay ? 1 : -1;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        return a.treeIndex.CompareTo(b.treeIndex);
    };

    /// <summary>
    /// Everything drawn, in draw order: canvases that draw on their own (top-level, or nested with override sorting)
    /// and, if asked, the world's sprite renderers.
    /// </summary>
    internal static void CollectLayers(List<Layer> layers, bool sprites)
    {
        layers.Clear();
        _treeIndex = 0;
        var scene = Runtime.SceneRoots;
        for (int i = 0; i < scene.Count; i++) Visit(scene[i].transform, null, layers, sprites);
        var persistent = Runtime.PersistentRoots;
        for (int i = 0; i < persistent.Count; i++) Visit(persistent[i].transform, null, layers, sprites);
        layers.Sort(_byDrawOrder);
    }

    private static void Visit(Transform t, Canvas? root, List<Layer> layers, bool sprites)
    {
        var go = t.gameObject;
        if (!go.activeSelfFlag || go.destroyed) return;
        foreach (var c in go.components)
        {
            if (c.destroyed || !c.enabled) continue;
            if (c is Canvas canvas && (root == null || canvas.overrideSorting))
            {
                root ??= canvas;
                layers.Add(new Layer { target = canvas, sortingOrder = canvas.sortingOrder, treeIndex = _treeIndex++, overlay = root.renderMode == RenderMode.ScreenSpaceOverlay });
            }
            else if (sprites && root == null && c is SpriteRenderer sr && sr.sprite != null)
                layers.Add(new Layer { target = sr, sortingOrder = sr.sortingOrder, treeIndex = _treeIndex++, overlay = false });
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], root, layers, sprites);
    }

    /// <summary>
    /// Fills the list with the frame's drawing for a window of this size (pixels, y down). Lays out first if
    /// anything changed since the frame (a resize, say), so what is drawn is what the pointer hits.
    /// </summary>
    public static void BuildDrawList(DrawList list, Vector2 screenSize)
    {
        int w = Math.Max(1, (int)MathF.Round(screenSize.X)), h = Math.Max(1, (int)MathF.Round(screenSize.Y));
        if (Screen.width != w || Screen.height != h)
        {
            Screen.width = w;
            Screen.height = h;
        }
        LayoutSystem.Update();
        list.Clear();
        list.ScreenSize = screenSize;
        var camera = Camera.main;
        list.ClearColor = camera.backgroundColor;
        var worldToWindow = camera.WorldToWindow;
        CollectLayers(_drawLayers, sprites: true);
        foreach (var layer in _drawLayers)
        {
            try
            {
                if (layer.target is SpriteRenderer sr) sr.Draw(list, worldToWindow);
                else DrawCanvas(list, (Canvas)layer.target);
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void DrawCanvas(DrawList list, Canvas canvas)
    {
        var t = canvas.transform;
        var parent = t.parentT as RectTransform;
        Rect parentRect = default;
        var parentMatrix = parent != null ? UIMath.WindowMatrix(parent, out parentRect) : UIMath.CanvasToWindow;
        var (alpha, _) = CanvasGroup.Above(t);
        DrawNode(list, t, parentMatrix, parentRect, alpha, layerRoot: true);
    }

    private static void DrawNode(DrawList list, Transform t, in Matrix3x2 parentMatrix, in Rect parentRect, float alpha, bool layerRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelfFlag || go.destroyed) return;
        UIMath.ResolveNode(t, parentMatrix, parentRect, out var rect, out var m);

        Graphic? graphic = null;
        bool clip = false, hideGraphic = false;
        foreach (var c in go.components)
        {
            if (c.destroyed || !c.enabled) continue;
            switch (c)
            {
                case Canvas { overrideSorting: true } when !layerRoot:
                    return; // drawn in its own turn
                case CanvasGroup g:
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    break;
                case Graphic gr:
                    graphic ??= gr;
                    break;
                case Mask mask:
                    clip = true;
                    hideGraphic |= !mask.showMaskGraphic;
                    break;
                case RectMask2D:
                    clip = true;
                    break;
            }
        }
        if (alpha <= 0f) return;
        if (graphic != null && !hideGraphic) graphic.Draw(new UIDrawContext(list, m, rect, alpha));
        if (t.children.Count == 0) return;
        if (clip)
        {
            list.PushClip(UIMath.Bounds(rect, m));
            if (list.CurrentClip is { } cr && (cr.width <= 0 || cr.height <= 0))
            {
                list.PopClip();
                return;
            }
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) DrawNode(list, children[i], m, rect, alpha, layerRoot: false);
        if (clip) list.PopClip();
    }

    // ---- where things are on the window ------------------------------------------------------

    /// <summary>A UI rectangle's bounds in window pixels (y down).</summary>
    public static Rect ScreenRectOf(RectTransform rect)
    {
        Canvas.RefreshRootRects();
        var m = UIMath.WindowMatrix(rect, out var r);
        return UIMath.Bounds(r, m);
    }

    /// <summary>
    /// Where to point at an object, in window pixels (y down): the centre of a UI rectangle, or for a world object
    /// the centre of its collider (else its sprite, else its position) through the main camera.
    /// </summary>
    public static Vector2 ScreenPointOf(GameObject go)
    {
        if (go.transform is RectTransform rt) return ScreenRectOf(rt).center;
        Vector2 world;
        if (go.GetComponent<Collider2D>() is { } col) world = col.worldCenter;
        else if (go.GetComponent<SpriteRenderer>() is { sprite: not null } sr)
        {
            var c = go.transform.TransformPoint(new Vector3(sr.localRect.center, 0));
            world = new Vector2(c.X, c.Y);
        }
        else
        {
            var p = go.transform.position;
            world = new Vector2(p.X, p.Y);
        }
        var s = Camera.main.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, Screen.height - s.Y);
    }
}
