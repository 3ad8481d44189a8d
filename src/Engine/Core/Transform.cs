/*
 * Keeps a scene tree of transforms and turns each one's local placement into world space on
 * demand. Nothing computed is stored: matrices, world position, scale and angles are rebuilt by
 * walking up the parent links at each read, so deep trees cost more. Setters bump a counter
 * through Touch, and version sums those counters up the chain for caches to compare. SetParent is
 * where the links change; transforms without a parent have their order kept by Runtime instead of
 * a child list.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, scale and rotation of an object in its parent's space, plus its place among its siblings.
/// 2D: rotation is about the z axis; z of positions is kept but not used for drawing.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Null for a root. Must agree with the parent's children list, so SetParent changes both
    /// together.
    /// </summary>
    internal Transform? parentT;
    internal readonly List<Transform> children = new();
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _localEuler;
    private int _version;

    internal void AttachTo(GameObject go) => Attach(go);

    /// <summary>Grows whenever this transform or an ancestor changes; lets caches know they are stale.</summary>
    public int version
    {
        get
        {
            // With counters 3 here, 5 on the parent and 2 above it, this gives 10. A change to any
            // of them adds one, so a setter need not visit its descendants.
            int v = _version;
            for (var p = parentT; p != null; p = p.parentT) v += p._version;
            return v;
        }
    }

    protected void Touch() => _version++;

    public Transform? parent
    {
        get => parentT;
        // Keeps the world position, unlike a plain SetParent call, whose default keeps the local
        // one.
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentT != null) t = t.parentT;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public virtual Vector3 localPosition { get => _localPosition; set { _localPosition = value; Touch(); } }

    public Vector3 localScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>Rotation in degrees; only z turns 2D content.</summary>
    public Vector3 localEulerAngles { get => _localEuler; set { _localEuler = value; Touch(); } }

    // The local position is read through its property: a UI rectangle's follows from its anchors and layout.
    public Matrix3x2 localMatrix
    {
        get
        {
            var p = localPosition;
            // Vectors are rows here, so factors apply left to right. Point (1, 0) with scale 2,
            // rotation 90 and translation (10, 0) goes to (2, 0), then (0, 2), then (10, 2).
            return Matrix3x2.CreateScale(_localScale.X, _localScale.Y) *
                Matrix3x2.CreateRotation(_localEuler.Z * MathF.PI / 180f) *
                Matrix3x2.CreateTranslation(p.X, p.Y);
        }
    }

    /// <summary>Local to world (for UI: local to canvas reference pixels).</summary>
    public Matrix3x2 localToWorldMatrix
    {
        get
        {
            var m = localMatrix;
            for (var p = parentT; p != null; p = p.parentT) m *= p.localMatrix;
            return m;
        }
    }

    public Vector3 position
    {
        get
        {
            var local = localPosition;
            // Goes through the parent's matrix, not this one's, because the local position is
            // already expressed in the parent's space.
            var p = Vector2.Transform(new Vector2(local.X, local.Y), parentT?.localToWorldMatrix ?? Matrix3x2.Identity);
            return new Vector3(p, local.Z);
        }
        set
        {
            if (parentT == null) { localPosition = value; return; }
            Matrix3x2.Invert(parentT.localToWorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            localPosition = new Vector3(p, value.Z);
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = parentT; p != null; p = p.parentT) s *= p._localScale;
            return s;
        }
    }

    public Vector3 eulerAngles
    {
        get
        {
            var e = _localEuler;
            // A plain sum of degrees, not wrapped: 270 under 180 reads as 450.
            for (var p = parentT; p != null; p = p.parentT) e += p._localEuler;
            return e;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector2.Transform(new Vector2(local.X, local.Y), localToWorldMatrix);
        return new Vector3(p, local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix3x2.Invert(localToWorldMatrix, out var inv);
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(p, world.Z);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parentT || newParent == this) return;
        // A cycle would make every walk up the parents endless, so it is refused before any link
        // changes.
        for (var p = newParent; p != null; p = p.parentT)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        // Read before relinking, since the getter depends on the current parent.
        var world = position;
        var wasRoot = parentT == null;
        if (parentT != null) parentT.children.Remove(this);
        else Runtime.UnregisterRoot(gameObject);
        parentT = newParent;
        if (newParent != null) newParent.children.Add(this);
        else Runtime.RegisterRoot(gameObject, persistentHint: gameObject.persistent && wasRoot);
        // Runs after relinking so that the setter inverts the new parent's matrix. Local scale and
        // rotation stay as they were, so the size and angle in the world may still change.
        if (worldPositionStays) position = world;
        Touch();
        OnParentChanged();
        Runtime.RefreshActivation(gameObject);
    }

    protected virtual void OnParentChanged() { }

    /// <summary>Takes another transform's local placement (a copy of an object starts where its original lies).</summary>
    internal virtual void CopyLocalFrom(Transform other)
    {
        // Writes the fields directly, bypassing the virtual localPosition setter, and counts as
        // one change.
        _localPosition = other._localPosition;
        _localScale = other._localScale;
        _localEuler = other._localEuler;
        Touch();
    }

    public int GetSiblingIndex() => parentT != null ? parentT.children.IndexOf(this) : Runtime.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (parentT == null) { Runtime.SetRootIndex(gameObject, index); return; }
        var list = parentT.children;
        list.Remove(this);
        // Clamped after the removal: of three siblings two remain, so int.MaxValue becomes 2, the
        // end of the list.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        // Touching the parent raises the version of all its descendants, as the order of every
        // sibling may have shifted.
        parentT.Touch();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name, or a descendant by a path such as "Panel/Title".</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first match in sibling order wins, and destroyed objects still in the list are
            // passed over.
            foreach (var c in cur!.children)
                if (c.gameObject.name == part && !c.gameObject.destroyed) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.parentT)
            if (t == other) return true;
        return false;
    }
}
