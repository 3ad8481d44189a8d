/*
 * Holds a number within a range and converts it both ways: UpdateVisuals turns it into anchors for
 * the fill and the handle, and UpdateDrag turns a pointer position back into a number. Both use
 * normalizedValue, the 0..1 form, with axis and reversed giving the direction. Callers and the
 * pointer change the number through Set, which clamps, redraws and then notifies.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A value between a minimum and a maximum, shown by stretching the fill rectangle and placing the handle;
/// pressing or dragging on it sets the value from the pointer's position.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [SerializeField] private float _min, _max = 1f, _value;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private RectTransform? _fillRect, _handleRect;
    [SerializeField] private Direction _direction;

    public UIEvent<float> onValueChanged { get; set; } = new();

    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// UpdateVisuals is needed even when Set returns early: with the value at 5, raising the
    /// maximum from 10 to 20 keeps the 5 and raises no event, yet the handle must move from 0.5 to
    /// 0.25.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    public float normalizedValue
    {
        get => _min == _max ? 0f : Mathf.InverseLerp(_min, _max, value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    private float Clamp(float v)
    {
        // The ends are sorted first because Math.Clamp throws when the minimum exceeds the
        // maximum, which can happen while the two are set one after the other.
        v = Math.Clamp(v, MathF.Min(_min, _max), MathF.Max(_min, _max));
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool sendCallback)
    {
        float v = Clamp(input);
        // Compared after clamping, so pushing past an end already reached raises no event, and a
        // listener that writes the same value back does not loop.
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    /// <summary>
    /// Y grows upwards, so BottomToTop is the plain vertical direction and TopToBottom the reversed
    /// one.
    /// </summary>
    private bool reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    public override void OnEnable()
    {
        base.OnEnable();
        // Written to the field directly, so bringing a stored value into range raises no event.
        _value = Clamp(_value);
        UpdateVisuals();
    }

    /// <summary>Stretches the fill to the value and moves the handle there.</summary>
    private void UpdateVisuals()
    {
        float nv = normalizedValue;
        if (_fillRect != null)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            // At 0.25 the fill spans 0 to 0.25 of its parent, or 0.75 to 1 when reversed.
            if (reversed) Set(ref aMin, axis, 1f - nv); else Set(ref aMax, axis, nv);
            if (_fillRect.anchorMin != aMin) _fillRect.anchorMin = aMin;
            if (_fillRect.anchorMax != aMax) _fillRect.anchorMax = aMax;
        }
        if (_handleRect != null)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            // Both anchors meet at this point, so the handle moves along the axis without
            // stretching.
            float at = reversed ? 1f - nv : nv;
            Set(ref aMin, axis, at);
            Set(ref aMax, axis, at);
            if (_handleRect.anchorMin != aMin) _handleRect.anchorMin = aMin;
            if (_handleRect.anchorMax != aMax) _handleRect.anchorMax = aMax;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    /// <summary>The value under the pointer, along the area the handle (or else the fill) moves in.</summary>
    private void UpdateDrag(PointerEventData e)
    {
        // Anchors are fractions of the parent, so the pointer is measured in that same parent to
        // bring the handle under it.
        var area = _handleRect?.parentT as RectTransform ?? _fillRect?.parentT as RectTransform ?? rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, null, out var local)) return;
        var r = area.rect;
        float size = axis == 0 ? r.width : r.height;
        if (size <= 0f) return;
        // With a width of 200, xMin at -100 and local.X at 50, t is 150 / 200 = 0.75. A pointer
        // beyond either end holds the value at that end.
        float t = Mathf.Clamp01(((axis == 0 ? local.X - r.xMin : local.Y - r.yMin)) / size);
        normalizedValue = reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The value jumps to the pointer on the press itself, before any drag.
        if (eventData.button == PointerEventData.InputButton.Left && IsActive() && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left && IsActive() && IsInteractable()) UpdateDrag(eventData);
    }

    /// <summary>
    /// Without the threshold, even a small movement adjusts the value.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
