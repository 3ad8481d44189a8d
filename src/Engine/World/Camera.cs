using System.Numerics;

namespace Engine;

/// <summary>
/// An orthographic camera looking along +z. <see cref="orthographicSize"/> is half the visible height in world
/// units. Screen coordinates are pixels with y up (the mobile engines' convention).
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> _enabled = new();
    private static Camera? _fallback;

    public bool orthographic { get; set; } = true;
    public float orthographicSize { get; set; } = 5f;
    public Color backgroundColor { get; set; } = Color.black;
    public float depth { get; set; }
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>The first active camera, or a stand-in at (0, 0, -10) when the scene has none.</summary>
    public static Camera main
    {
        get
        {
            foreach (var c in _enabled)
                if (c.isActiveAndEnabled) return c;
            return _fallback ??= new Camera();
        }
    }

    public static Camera[] allCameras => _enabled.Where(c => c.isActiveAndEnabled).ToArray();

    /// <summary>The stand-in has no object of its own.</summary>
    private bool detached => gameObject is null;

    public override string name
    {
        get => detached ? "Default Camera" : base.name;
        set { if (!detached) base.name = value; }
    }

    public Vector3 cameraPosition => detached ? new Vector3(0, 0, -10) : transform.position;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => Screen.height > 0 ? Screen.width / (float)Screen.height : 1f;

    public override void OnEnable() => _enabled.Add(this);
    public override void OnDisable() => _enabled.Remove(this);

    /// <summary>Screen pixels (y up; z = distance in front of the camera) to world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = cameraPosition;
        float halfH = orthographicSize, halfW = halfH * aspect;
        float w = Math.Max(1, pixelWidth), h = Math.Max(1, pixelHeight);
        return new Vector3(p.X + (screen.X / w * 2f - 1f) * halfW, p.Y + (screen.Y / h * 2f - 1f) * halfH, p.Z + screen.Z);
    }

    /// <summary>World space to screen pixels (y up); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = cameraPosition;
        float halfH = orthographicSize, halfW = halfH * aspect;
        return new Vector3(((world.X - p.X) / halfW + 1f) * 0.5f * pixelWidth, ((world.Y - p.Y) / halfH + 1f) * 0.5f * pixelHeight, world.Z - p.Z);
    }

    /// <summary>A ray from the near plane through a screen point, straight ahead.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => new(ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane)), Vector3.UnitZ);

    /// <summary>World (x, y) to window pixels (y down) for drawing.</summary>
    internal Matrix3x2 WorldToWindow
    {
        get
        {
            var p = cameraPosition;
            float halfH = orthographicSize, halfW = halfH * aspect;
            float kx = Screen.width / (2f * halfW), ky = Screen.height / (2f * halfH);
            return new Matrix3x2(kx, 0, 0, -ky, Screen.width * 0.5f - p.X * kx, Screen.height * 0.5f + p.Y * ky);
        }
    }
}

/// <summary>A half-line: origin plus distance along a unit direction.</summary>
public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : direction;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray(origin: {origin}, dir: {direction})";
}

/// <summary>A plane: the points p with dot(normal, p) + distance = 0.</summary>
public struct Plane
{
    public Vector3 normal;
    public float distance;

    public Plane(Vector3 inNormal, float d)
    {
        normal = Vector3.Normalize(inNormal);
        distance = d;
    }

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = Vector3.Normalize(inNormal);
        distance = -Vector3.Dot(normal, inPoint);
    }

    public float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;

    public Vector3 ClosestPointOnPlane(Vector3 point) => point - normal * GetDistanceToPoint(point);

    /// <summary>
    /// Where the ray meets the plane: true with the distance along the ray when it hits in front of the origin;
    /// false for a ray parallel to the plane (enter 0) or pointing away from it (enter negative).
    /// </summary>
    public bool Raycast(Ray ray, out float enter)
    {
        float along = Vector3.Dot(ray.direction, normal);
        float toPlane = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(along) < 1e-6f)
        {
            enter = 0f;
            return false;
        }
        enter = toPlane / along;
        return enter > 0f;
    }
}
