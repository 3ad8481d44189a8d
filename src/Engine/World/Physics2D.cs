using System.Numerics;

namespace Engine;

/// <summary>A 2D shape that pointer rays and point queries can hit. Only enabled colliders on active objects count.</summary>
public abstract class Collider2D : Component
{
    internal static readonly List<Collider2D> enabledColliders = new();

    public Vector2 offset { get; set; }
    public bool isTrigger { get; set; }

    public override void OnEnable() => enabledColliders.Add(this);
    public override void OnDisable() => enabledColliders.Remove(this);

    /// <summary>True when a world point lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>Distance along a world ray to where it enters the shape (0 when it starts inside); null when it misses.</summary>
    internal abstract float? Intersect(Vector2 origin, Vector2 direction);

    /// <summary>The shape's centre in world space.</summary>
    public Vector2 worldCenter
    {
        get
        {
            var p = transform.TransformPoint(new Vector3(offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }
}

/// <summary>A rectangle of <see cref="size"/> world units (before the transform's scale) around <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 _size = Vector2.One;
    [SerializeField] private bool _sizeSet;

    /// <summary>Unless set, the size of the object's sprite when the collider wakes up (else 1×1).</summary>
    public Vector2 size
    {
        get => _size;
        set { _size = value; _sizeSet = true; }
    }

    public override void Awake()
    {
        if (_sizeSet) return;
        var sr = GetComponent<SpriteRenderer>();
        if (sr?.sprite == null) return;
        _size = sr.size;
        var r = sr.localRect;
        offset = r.center;
    }

    private bool ToLocal(out Matrix3x2 inverse) => Matrix3x2.Invert(transform.localToWorldMatrix, out inverse);

    public override bool OverlapPoint(Vector2 point)
    {
        if (!ToLocal(out var inv)) return false;
        var d = Vector2.Transform(point, inv) - offset;
        return MathF.Abs(d.X) <= _size.X * 0.5f && MathF.Abs(d.Y) <= _size.Y * 0.5f;
    }

    internal override float? Intersect(Vector2 origin, Vector2 direction)
    {
        if (!ToLocal(out var inv)) return null;
        var o = Vector2.Transform(origin, inv) - offset;
        var d = Vector2.TransformNormal(direction, inv);
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 2; axis++)
        {
            float oa = axis == 0 ? o.X : o.Y, da = axis == 0 ? d.X : d.Y, half = (axis == 0 ? _size.X : _size.Y) * 0.5f;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (MathF.Abs(oa) > half) return null;
                continue;
            }
            float t0 = (-half - oa) / da, t1 = (half - oa) / da;
            if (t0 > t1) (t0, t1) = (t1, t0);
            tMin = MathF.Max(tMin, t0);
            tMax = MathF.Min(tMax, t1);
            if (tMin > tMax) return null;
        }
        return tMin;
    }
}

/// <summary>What a 2D ray hit; converts to false when it hit nothing.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public float distance;

    public Transform? transform => collider?.transform;
    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
}

/// <summary>
/// Point and ray queries against the 2D colliders. Where several colliders qualify, the top-most wins: the
/// highest sorting order of a sprite renderer on the same object (0 without one), then the later in tree order.
/// </summary>
public static class Physics2D
{
    public static Collider2D? OverlapPoint(Vector2 point)
    {
        Collider2D? best = null;
        foreach (var c in enabledColliders())
            if (c.OverlapPoint(point) && (best == null || IsAbove(c, best))) best = c;
        return best;
    }

    /// <summary>Every collider containing the point, top-most first.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point)
    {
        var hits = new List<Collider2D>();
        foreach (var c in enabledColliders())
            if (c.OverlapPoint(point)) hits.Add(c);
        hits.Sort((a, b) => a == b ? 0 : IsAbove(a, b) ? -1 : 1);
        return hits.ToArray();
    }

    /// <summary>
    /// The first collider along a ray (the top-most among equally near ones). A zero direction asks what lies
    /// under the origin point.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity)
    {
        if (direction.LengthSquared() < 1e-12f)
        {
            var c = OverlapPoint(origin);
            return new RaycastHit2D { collider = c, point = origin, distance = 0f };
        }
        var dir = Vector2.Normalize(direction);
        Collider2D? best = null;
        float bestT = float.PositiveInfinity;
        foreach (var c in enabledColliders())
        {
            if (c.Intersect(origin, dir) is not float t || t > distance) continue;
            if (best == null || t < bestT - 1e-6f || (MathF.Abs(t - bestT) <= 1e-6f && IsAbove(c, best)))
            {
                best = c;
                bestT = t;
            }
        }
        return best == null ? default : new RaycastHit2D { collider = best, point = origin + dir * bestT, distance = bestT };
    }

    private static List<Collider2D> enabledColliders()
    {
        var all = Collider2D.enabledColliders;
        // Colliders disabled through an inactive ancestor stay listed until their own disable notice; skip them here.
        for (int i = all.Count - 1; i >= 0; i--)
            if (all[i].destroyed) all.RemoveAt(i);
        return all;
    }

    internal static int SortingOrderOf(Component c) => c.GetComponent<SpriteRenderer>()?.sortingOrder ?? 0;

    private static bool IsAbove(Collider2D a, Collider2D b)
    {
        int oa = SortingOrderOf(a), ob = SortingOrderOf(b);
        if (oa != ob) return oa > ob;
        return TreeOrder.Compare(a.transform, b.transform) > 0;
    }
}

/// <summary>Order of objects as a depth-first walk of the scene meets them (scene roots, then persistent ones).</summary>
internal static class TreeOrder
{
    public static int Compare(Transform a, Transform b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a; var y = b;
        while (da > db) { x = x.parentT!; da--; }
        while (db > da) { y = y.parentT!; db--; }
        if (x == y) return a == x ? -1 : 1; // an ancestor comes before its descendants
        while (x.parentT != y.parentT) { x = x.parentT!; y = y.parentT!; }
        var p = x.parentT;
        int ix = p != null ? p.children.IndexOf(x) : RootIndex(x.gameObject);
        int iy = p != null ? p.children.IndexOf(y) : RootIndex(y.gameObject);
        return ix.CompareTo(iy);
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parentT; p != null; p = p.parentT) d++;
        return d;
    }

    private static int RootIndex(GameObject go)
    {
        var scene = Runtime.SceneRoots;
        for (int i = 0; i < scene.Count; i++) if (scene[i] == go) return i;
        var persistent = Runtime.PersistentRoots;
        for (int i = 0; i < persistent.Count; i++) if (persistent[i] == go) return scene.Count + i;
        return int.MaxValue;
    }
}
