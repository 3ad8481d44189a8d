namespace Engine;

/// <summary>
/// Clips the children to this object's rectangle, for drawing and for the pointer. The object's own graphic
/// is drawn unless <see cref="showMaskGraphic"/> is off. (Clipping is to the rectangle's bounds on the window.)
/// </summary>
public sealed class Mask : UIBehaviour
{
    public bool showMaskGraphic { get; set; } = true;
}

/// <summary>Clips the children to this object's rectangle, for drawing and for the pointer.</summary>
public sealed class RectMask2D : UIBehaviour
{
}
