using Engine;

namespace Client;

/// <summary>
/// Keeps a rummy table's laid-out width in view. The table is laid out for a 16:9 window; in a narrower one the
/// camera shows more height instead of cutting the hand off at both sides, so the cards, piles and seats shrink
/// with the window's width as the interface around them does. A wider window keeps the height as it is.
/// </summary>
public sealed class TableCameraFit : Component
{
    /// <summary>Half the visible height in world units in a 16:9 (or wider) window.</summary>
    public float halfHeight = 5f;

    private const float LaidOutAspect = 16f / 9f;

    public override void Awake() => Fit();

    public override void Update() => Fit();

    private void Fit()
    {
        if (GetComponent<Camera>() is not { } camera) return;
        float aspect = camera.aspect;
        camera.orthographicSize = aspect > 0 && aspect < LaidOutAspect ? halfHeight * LaidOutAspect / aspect : halfHeight;
    }
}
