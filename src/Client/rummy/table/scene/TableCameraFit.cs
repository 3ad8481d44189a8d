using Engine;

namespace Client;

/// <summary>
/// Keeps a rummy table's laid-out width in view. The table is laid out for a 16:9 window; in a narrower one the
/// camera shows more height instead of cutting the hand off at both sides, so the cards, piles and seats shrink
/// with the window's width as the interface around them does. A wider window keeps the height as it is. The felt
/// under the table grows past its laid-out size when the window shows more than it covers (a 4:3 or a 21:9 one).
/// </summary>
public sealed class TableCameraFit : Component
{
    /// <summary>Half the visible height in world units in a 16:9 (or wider) window.</summary>
    public float halfHeight = 5f;

    private const float LaidOutAspect = 16f / 9f;

    /// <summary>The felt under the table and its scale in a 16:9 window.</summary>
    public SpriteRenderer? backdrop;
    public float backdropScale = 1f;

    public override void Awake() => Fit();

    public override void Update() => Fit();

    private void Fit()
    {
        if (GetComponent<Camera>() is not { } camera) return;
        float aspect = camera.aspect;
        camera.orthographicSize = aspect > 0 && aspect < LaidOutAspect ? halfHeight * LaidOutAspect / aspect : halfHeight;
        if (backdrop == null || aspect <= 0) return;
        var size = backdrop.size;
        if (size.X <= 0 || size.Y <= 0) return;
        float viewH = camera.orthographicSize * 2, viewW = viewH * aspect;
        float scale = MathF.Max(backdropScale, MathF.Max(viewW / size.X, viewH / size.Y));
        var current = backdrop.transform.localScale;
        if (MathF.Abs(current.X - scale) > 1e-4f) backdrop.transform.localScale = new System.Numerics.Vector3(scale, scale, 1);
    }
}
