using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of UI rectangles on the window. Canvas space is reference pixels with y up; the window is pixels
/// with y down. Everything here walks an object's ancestors once, top-down.
/// </summary>
internal static class UIMath
{
    /// <summary>A node's rectangle (empty for plain transforms) and its local-to-window matrix, given its parent's.</summary>
    public static void ResolveNode(Transform t, in Matrix3x2 parentMatrix, in Rect parentRect, out Rect rect, out Matrix3x2 matrix)
    {
        if (t is RectTransform rt)
        {
            rt.Resolve(parentRect, out rect, out var pos);
            matrix = LocalMatrix(t, pos) * parentMatrix;
        }
        else
        {
            rect = default;
            matrix = t.localMatrix * parentMatrix;
        }
    }

    [ThreadStatic] private static List<RectTransform>? _chain;

    /// <summary>Scale, rotation about z and translation, like <see cref="Transform.localMatrix"/> but with a given position.</summary>
    public static Matrix3x2 LocalMatrix(Transform t, Vector2 position)
    {
        var s = t.localScale;
        var rz = t.localEulerAngles.Z;
        if (rz == 0f) return new Matrix3x2(s.X, 0, 0, s.Y, position.X, position.Y);
        var (sin, cos) = MathF.SinCos(rz * (MathF.PI / 180f));
        return new Matrix3x2(s.X * cos, s.X * sin, -s.Y * sin, s.Y * cos, position.X, position.Y);
    }

    /// <summary>Canvas reference pixels (y up) to window pixels (y down) for the current window.</summary>
    public static Matrix3x2 CanvasToWindow
    {
        get
        {
            float s = Canvas.ScaleFor(Screen.width, Screen.height);
            return new Matrix3x2(s, 0, 0, -s, 0, Screen.height);
        }
    }

    /// <summary>Local space of a UI rectangle to canvas space, and the rectangle itself.</summary>
    public static Matrix3x2 CanvasMatrix(Transform t, out Rect rect)
    {
        if (t is not RectTransform rt)
        {
            rect = default;
            return t.localToWorldMatrix;
        }
        var chain = _chain ??= new List<RectTransform>(16);
        chain.Clear();
        for (Transform? p = rt; p is RectTransform r; p = p.parentT) chain.Add(r);
        var m = Matrix3x2.Identity;
        var parentRect = new Rect(0, 0, 0, 0);
        rect = default;
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var c = chain[i];
            c.Resolve(parentRect, out rect, out var pos);
            m = LocalMatrix(c, pos) * m;
            parentRect = rect;
        }
        chain.Clear();
        return m;
    }

    /// <summary>Local space of a UI rectangle to window pixels.</summary>
    public static Matrix3x2 WindowMatrix(Transform t, out Rect rect) => CanvasMatrix(t, out rect) * CanvasToWindow;

    /// <summary>Window pixels to the rectangle's local space; false when the transform is degenerate.</summary>
    public static bool WindowToLocal(Transform t, Vector2 window, out Vector2 local, out Rect rect)
    {
        var m = WindowMatrix(t, out rect);
        if (!Matrix3x2.Invert(m, out var inv)) { local = default; return false; }
        local = Vector2.Transform(window, inv);
        return true;
    }

    /// <summary>Bounding box in window pixels of a local rectangle under a matrix.</summary>
    public static Rect Bounds(in Rect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    public static bool Inside(in Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    /// <summary>Screen pixels (y up) to window pixels (y down), and back (the same flip).</summary>
    public static Vector2 FlipY(Vector2 p) => new(p.X, Screen.height - p.Y);
}

/// <summary>Conversions between screen points and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>A screen point (pixels, y up) in the rectangle's local space (relative to its pivot). The camera is not needed.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint) =>
        UIMath.WindowToLocal(rect, UIMath.FlipY(screenPoint), out localPoint, out _);

    /// <summary>True when a screen point (pixels, y up) lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        UIMath.WindowToLocal(rect, UIMath.FlipY(screenPoint), out var local, out var r) && UIMath.Inside(r, local);

    /// <summary>A screen point (pixels, y up) in canvas space (reference pixels, y up).</summary>
    public static Vector2 ScreenPointToCanvasPoint(Vector2 screenPoint) => screenPoint / Canvas.ScaleFor(Screen.width, Screen.height);
}
