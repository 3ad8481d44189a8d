using System.Numerics;

namespace Engine;

/// <summary>
/// A UI rectangle laid out against its parent rectangle with anchors, a pivot, a size delta and an anchored position,
/// in canvas reference pixels with y pointing up. The local position follows from these at every read.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private float _z;

    /// <summary>For a root rectangle (a canvas): the rectangle it fills, set by the canvas.</summary>
    internal Rect? rootRect;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Touch(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Touch(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Touch(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Touch(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Touch(); } }

    /// <summary>The parent's rectangle in the parent's local space (the canvas area for a root).</summary>
    public Rect parentRect
    {
        get
        {
            if (parentT is RectTransform pr) return pr.rect;
            return rootRect ?? new Rect(0, 0, 0, 0);
        }
    }

    private (Vector2 aMin, Vector2 aMax) AnchorCorners()
    {
        var pr = parentRect;
        var min = new Vector2(pr.x + pr.width * _anchorMin.X, pr.y + pr.height * _anchorMin.Y);
        var max = new Vector2(pr.x + pr.width * _anchorMax.X, pr.y + pr.height * _anchorMax.Y);
        return (min, max);
    }

    /// <summary>
    /// The rectangle (relative to the pivot) and the local position this transform has inside a parent rectangle.
    /// Top-down passes (drawing, hit tests) call this with the parent's rectangle they already hold, instead of
    /// walking up the ancestors at every read.
    /// </summary>
    internal void Resolve(in Rect parent, out Rect rect, out Vector2 localPosition)
    {
        if (parentT is not RectTransform && rootRect is Rect rr)
        {
            rect = new Rect(-_pivot.X * rr.width, -_pivot.Y * rr.height, rr.width, rr.height);
            localPosition = new Vector2(rr.x + rr.width * _pivot.X, rr.y + rr.height * _pivot.Y);
            return;
        }
        var aMin = new Vector2(parent.x + parent.width * _anchorMin.X, parent.y + parent.height * _anchorMin.Y);
        var aMax = new Vector2(parent.x + parent.width * _anchorMax.X, parent.y + parent.height * _anchorMax.Y);
        var size = aMax - aMin + _sizeDelta;
        rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        localPosition = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            Resolve(parentRect, out var r, out _);
            return r;
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            Resolve(parentRect, out _, out var p);
            return new Vector3(p, _z);
        }
        set
        {
            var (aMin, aMax) = AnchorCorners();
            _anchoredPosition = new Vector2(value.X, value.Y) - (aMin + (aMax - aMin) * _pivot);
            _z = value.Z;
            Touch();
        }
    }

    internal override void CopyLocalFrom(Transform other)
    {
        base.CopyLocalFrom(other);
        if (other is not RectTransform r) return;
        _anchorMin = r._anchorMin; _anchorMax = r._anchorMax; _pivot = r._pivot;
        _sizeDelta = r._sizeDelta; _anchoredPosition = r._anchoredPosition; _z = r._z;
        Touch();
    }

    /// <summary>Sets the size along one axis, keeping the anchors (like the usual size-with-current-anchors call).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var pr = parentRect;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - pr.width * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - pr.height * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = d;
    }

    /// <summary>Anchors the rectangle to stretch over the whole parent, with optional insets.</summary>
    public void Stretch(float left = 0, float right = 0, float bottom = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        Touch();
    }

    /// <summary>The four corners in world (canvas) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>True when a world (canvas) point lies inside this rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(localToWorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(world, inv);
        var r = rect;
        return p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
    }
}
