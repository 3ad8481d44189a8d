using System.Numerics;

namespace Engine;

/// <summary>Base of the UI components: gives the rectangle they live on.</summary>
public abstract class UIBehaviour : Component
{
    /// <summary>The object's UI rectangle (UI objects are made with <see cref="GameObject.CreateUI"/>).</summary>
    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' has no RectTransform; make UI objects with GameObject.CreateUI.");

    public bool IsActive() => isActiveAndEnabled;
}

/// <summary>Everything the render pass hands a graphic: where its rectangle lands on the window and how opaque its branch is.</summary>
internal readonly struct UIDrawContext
{
    public readonly DrawList list;
    /// <summary>The graphic's local space (canvas units, y up) to window pixels (y down).</summary>
    public readonly Matrix3x2 toWindow;
    /// <summary>The graphic's rectangle in its local space.</summary>
    public readonly Rect rect;
    /// <summary>Product of the canvas groups' alpha above the graphic.</summary>
    public readonly float alpha;

    public UIDrawContext(DrawList list, in Matrix3x2 toWindow, in Rect rect, float alpha)
    {
        this.list = list; this.toWindow = toWindow; this.rect = rect; this.alpha = alpha;
    }

    public Vector2 Map(float x, float y) => Vector2.Transform(new Vector2(x, y), toWindow);

    /// <summary>Window pixels per local unit along x (canvas scale times the objects' scale).</summary>
    public float pixelScale => MathF.Sqrt(toWindow.M11 * toWindow.M11 + toWindow.M12 * toWindow.M12);

    /// <summary>A local rectangle with texture coordinates for its top-left and bottom-right corners.</summary>
    public void Quad(Texture2D? texture, in Rect r, Vector2 uvTopLeft, Vector2 uvBottomRight, Color color)
    {
        if (r.width <= 0f || r.height <= 0f) return;
        list.Quad(texture, Map(r.xMin, r.yMax), Map(r.xMax, r.yMax), Map(r.xMax, r.yMin), Map(r.xMin, r.yMin), uvTopLeft, uvBottomRight, color);
    }
}

/// <summary>
/// A UI element that draws something in its rectangle: a colour, whether the pointer can hit it, and the tint and
/// fade that selectables and toggles put on top of the colour.
/// </summary>
public abstract class Graphic : UIBehaviour, IColorTweenable
{
    [SerializeField] private Color _color = Color.white;
    internal Color stateTint = Color.white;
    internal float fadeAlpha = 1f;

    public virtual Color color { get => _color; set => _color = value; }

    /// <summary>Whether the pointer stops at this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The canvas this graphic is drawn on (the nearest one above it).</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Sets the tint at once (there are no fades).</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) => stateTint = targetColor;

    /// <summary>Sets the fade alpha at once (there are no fades).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => fadeAlpha = alpha;

    /// <summary>Asks the layout above this graphic to be recalculated (its preferred size changed).</summary>
    public void SetLayoutDirty()
    {
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public void SetAllDirty() => SetLayoutDirty();

    /// <summary>The colour drawn: own colour times tint, with the branch's alpha.</summary>
    internal Color FinalColor(in UIDrawContext ctx)
    {
        var c = _color * stateTint;
        c.a *= ctx.alpha * fadeAlpha;
        return c;
    }

    internal abstract void Draw(in UIDrawContext ctx);

    public override void OnEnable() => SetLayoutDirty();
    public override void OnDisable() => SetLayoutDirty();
}
