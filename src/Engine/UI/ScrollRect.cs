using System.Numerics;

namespace Engine;

/// <summary>
/// Scrolls its content inside a viewport with the mouse wheel and by dragging. With clamped (or elastic, which
/// behaves the same here) movement the content never leaves the viewport: a smaller content stays at its pivot's
/// side. Normalised positions run 0..1; vertical 1 is the top.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content { get; set; }
    /// <summary>The visible area; this object's own rectangle when not set.</summary>
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Reference pixels scrolled per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 40f;

    public UIEvent<Vector2> onValueChanged { get; set; } = new();

    /// <summary>There is no inertia: the content moves only with the pointer.</summary>
    public Vector2 velocity { get => Vector2.Zero; set { } }

    public void StopMovement() { }

    private RectTransform viewRect => viewport ?? rectTransform;
    private Vector2 _pointerStart, _contentStart;
    private bool _dragging;

    public override void OnEnable() => LayoutSystem.scrollRects.Add(this);

    public override void OnDisable()
    {
        LayoutSystem.scrollRects.Remove(this);
        _dragging = false;
    }

    // ---- bounds ---------------------------------------------------------------------------

    /// <summary>The viewport's and the content's extents in the viewport's space (content grown to the viewport if smaller).</summary>
    private bool Bounds(out Vector2 viewMin, out Vector2 viewMax, out Vector2 contentMin, out Vector2 contentMax)
    {
        var view = viewRect;
        var vr = view.rect;
        viewMin = vr.min;
        viewMax = vr.max;
        contentMin = contentMax = Vector2.Zero;
        if (content == null) return false;
        var toCanvas = UIMath.CanvasMatrix(content, out var cr);
        if (!Matrix3x2.Invert(UIMath.CanvasMatrix(view, out _), out var fromCanvasToView)) return false;
        var b = UIMath.Bounds(cr, toCanvas * fromCanvasToView);
        var size = b.size;
        var center = b.center;
        var pivot = content.pivot;
        var excess = vr.size - size;
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = vr.width; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = vr.height; }
        contentMin = center - size * 0.5f;
        contentMax = center + size * 0.5f;
        return true;
    }

    /// <summary>How far the content must move (after moving by delta) to stay over the viewport.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || !Bounds(out var viewMin, out var viewMax, out var min, out var max)) return Vector2.Zero;
        min += delta;
        max += delta;
        var offset = Vector2.Zero;
        if (horizontal)
        {
            float maxOffset = viewMax.X - max.X, minOffset = viewMin.X - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            float maxOffset = viewMax.Y - max.Y, minOffset = viewMin.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        var current = content.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return;
        content.anchoredPosition = position;
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>Called after each layout pass: keeps the content inside the viewport.</summary>
    internal void AfterLayout()
    {
        if (content == null || _dragging || movementType == MovementType.Unrestricted) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (offset != Vector2.Zero) SetContentAnchoredPosition(content.anchoredPosition + offset);
    }

    /// <summary>
    /// How much of the content lies beyond the viewport on either side of an axis (0 horizontal, 1 vertical), in
    /// the viewport's units: before is the left or the top, after the right or the bottom.
    /// </summary>
    public (float before, float after) Hidden(int axis)
    {
        if (!Bounds(out var viewMin, out var viewMax, out var min, out var max)) return (0, 0);
        return axis == 0
            ? (MathF.Max(0, viewMin.X - min.X), MathF.Max(0, max.X - viewMax.X))
            : (MathF.Max(0, max.Y - viewMax.Y), MathF.Max(0, viewMin.Y - min.Y));
    }

    // ---- normalised position ----------------------------------------------------------------

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition { get => GetNormalizedPosition(0); set => SetNormalizedPosition(value, 0); }

    /// <summary>1 with the content's top at the viewport's top, 0 with its bottom at the viewport's bottom.</summary>
    public float verticalNormalizedPosition { get => GetNormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private float GetNormalizedPosition(int axis)
    {
        if (!Bounds(out var viewMin, out var viewMax, out var min, out var max)) return 0f;
        float contentSize = Axis(max - min, axis), viewSize = Axis(viewMax - viewMin, axis);
        if (contentSize <= viewSize || Mathf.Approximately(contentSize, viewSize)) return Axis(viewMin, axis) > Axis(min, axis) ? 1f : 0f;
        return (Axis(viewMin, axis) - Axis(min, axis)) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (content == null || !Bounds(out var viewMin, out var viewMax, out var min, out var max)) return;
        float hidden = Axis(max - min, axis) - Axis(viewMax - viewMin, axis);
        float wantedMin = Axis(viewMin, axis) - value * hidden;
        var p = content.anchoredPosition;
        float target = Axis(p, axis) + wantedMin - Axis(min, axis);
        if (MathF.Abs(Axis(p, axis) - target) <= 0.01f) return;
        if (axis == 0) p.X = target; else p.Y = target;
        content.anchoredPosition = p;
        onValueChanged.Invoke(normalizedPosition);
    }

    // ---- pointer ----------------------------------------------------------------------------

    private bool LocalPoint(PointerEventData e, out Vector2 local) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, e.position, null, out local);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) { }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || content == null) return;
        // From where the press was, so the content follows the pointer exactly, threshold included.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.pressPosition, null, out _pointerStart)) return;
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content == null || eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!LocalPoint(eventData, out var local)) return;
        var position = _contentStart + (local - _pointerStart);
        position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || content == null) return;
        // Notches: y up, x right. The content moves against what the player asks to see: the wheel turned
        // towards the user shows what is below, a tilt to the right what is to the right.
        var n = data.scrollDelta;
        var delta = new Vector2(-n.X, -n.Y);
        if (vertical && !horizontal)
        {
            if (MathF.Abs(n.X) > MathF.Abs(n.Y)) delta.Y = -n.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            // A list that runs sideways takes the plain wheel too: towards the user shows the next rows, on the right.
            if (MathF.Abs(n.Y) > MathF.Abs(n.X)) delta.X = n.Y;
            delta.Y = 0;
        }
        var position = content.anchoredPosition + delta * scrollSensitivity;
        position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
    }
}
