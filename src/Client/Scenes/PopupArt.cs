using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The icons of the home screen's pop-ups, drawn in code once and cached: white shapes with soft edges, tinted
/// by the image colour. Each is described by a signed distance (negative inside) over the unit square, y up.
/// </summary>
public static class PopupArt
{
    private static readonly Dictionary<string, Sprite> _cache = new();
    private const int Size = 96;

    /// <summary>An icon from a signed distance.</summary>
    private static Sprite Icon(string key, Func<Vector2, float> distance) => Painted(key, p => Coverage(distance(p)));

    /// <summary>An icon from an opacity per point.</summary>
    private static Sprite Painted(string key, Func<Vector2, float> alpha)
    {
        if (_cache.TryGetValue(key, out var s)) return s;
        var t = new Texture2D(Size, Size) { name = key };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) / Size, 1f - (y + 0.5f) / Size); // texture rows run top-down
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(alpha(p), 0f, 1f)));
            }
        return _cache[key] = Sprite.Create(t);
    }

    private static float Coverage(float d) => Math.Clamp(0.5f - d * Size, 0f, 1f);

    // ---- distances -------------------------------------------------------------------------

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    private static float Disc(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    private static float Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs((p - c).Length() - r) - width / 2;

    private static float Box(Vector2 p, Vector2 c, Vector2 half, float round)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    private static float Outline(float d, float width) => MathF.Abs(d) - width / 2;

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Distance to the edges, negative inside (counter-clockwise or clockwise alike).
        float Edge(Vector2 u, Vector2 v) => Segment(p, u, v, 0f);
        float d = MathF.Min(Edge(a, b), MathF.Min(Edge(b, c), Edge(c, a)));
        float Cross(Vector2 u, Vector2 v) => (v.X - u.X) * (p.Y - u.Y) - (v.Y - u.Y) * (p.X - u.X);
        float c1 = Cross(a, b), c2 = Cross(b, c), c3 = Cross(c, a);
        bool inside = (c1 >= 0 && c2 >= 0 && c3 >= 0) || (c1 <= 0 && c2 <= 0 && c3 <= 0);
        return inside ? -d : d;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    // ---- icons -----------------------------------------------------------------------------

    /// <summary>A bold "×" for close buttons.</summary>
    public static Sprite Close() => Icon("close", p => MathF.Min(
        Segment(p, V(0.28f, 0.28f), V(0.72f, 0.72f), 0.065f),
        Segment(p, V(0.28f, 0.72f), V(0.72f, 0.28f), 0.065f)));

    /// <summary>A downward chevron for the drop-down selector.</summary>
    public static Sprite ChevronDown() => Icon("chevron", p => MathF.Min(
        Segment(p, V(0.26f, 0.62f), V(0.5f, 0.38f), 0.06f),
        Segment(p, V(0.5f, 0.38f), V(0.74f, 0.62f), 0.06f)));

    /// <summary>A filled circle: avatar frames and toggle knobs.</summary>
    public static Sprite Circle() => Icon("circle", p => Disc(p, V(0.5f, 0.5f), 0.48f));

    /// <summary>A head and shoulders, for a profile without a picture.</summary>
    public static Sprite Person() => Icon("person", p =>
    {
        float head = Disc(p, V(0.5f, 0.64f), 0.17f);
        float body = MathF.Max(Disc(p, V(0.5f, 0.04f), 0.34f), 0.08f - p.Y);
        return MathF.Min(head, body);
    });

    /// <summary>A framed landscape with a sun: the empty picture slot of a document or a screenshot.</summary>
    public static Sprite Picture() => Icon("picture", p =>
    {
        float frame = Outline(Box(p, V(0.5f, 0.5f), V(0.38f, 0.3f), 0.06f), 0.05f);
        float hills = MathF.Max(Triangle(p, V(0.16f, 0.24f), V(0.42f, 0.56f), V(0.66f, 0.24f)), -(p.Y - 0.22f));
        float hill2 = Triangle(p, V(0.46f, 0.24f), V(0.66f, 0.46f), V(0.84f, 0.24f));
        float sun = Disc(p, V(0.68f, 0.64f), 0.07f);
        return MathF.Min(frame, MathF.Min(MathF.Min(hills, hill2), sun));
    });

    /// <summary>An upward arrow over a tray: the upload buttons.</summary>
    public static Sprite Upload() => Icon("upload", p => MathF.Min(MathF.Min(
        Segment(p, V(0.5f, 0.3f), V(0.5f, 0.78f), 0.055f),
        MathF.Min(Segment(p, V(0.32f, 0.6f), V(0.5f, 0.78f), 0.055f), Segment(p, V(0.68f, 0.6f), V(0.5f, 0.78f), 0.055f))),
        MathF.Min(Segment(p, V(0.2f, 0.38f), V(0.2f, 0.2f), 0.05f),
            MathF.Min(Segment(p, V(0.2f, 0.2f), V(0.8f, 0.2f), 0.05f), Segment(p, V(0.8f, 0.2f), V(0.8f, 0.38f), 0.05f)))));

    /// <summary>A speech bubble with three dots: the WhatsApp share button.</summary>
    public static Sprite Chat() => Icon("chat", p =>
    {
        float bubble = Ring(p, V(0.52f, 0.53f), 0.33f, 0.07f);
        float tail = Triangle(p, V(0.14f, 0.12f), V(0.24f, 0.38f), V(0.38f, 0.24f));
        float dots = MathF.Min(Disc(p, V(0.38f, 0.53f), 0.05f), MathF.Min(Disc(p, V(0.52f, 0.53f), 0.05f), Disc(p, V(0.66f, 0.53f), 0.05f)));
        return MathF.Min(MathF.Min(bubble, tail), dots);
    });

    /// <summary>A paper plane: the Telegram share button.</summary>
    public static Sprite Plane() => Icon("plane", p =>
    {
        float wing = Triangle(p, V(0.14f, 0.5f), V(0.86f, 0.8f), V(0.62f, 0.2f));
        float fold = Segment(p, V(0.42f, 0.44f), V(0.86f, 0.8f), 0.03f);
        return MathF.Max(wing, -fold);
    });

    /// <summary>An envelope: the e-mail share button.</summary>
    public static Sprite Envelope() => Icon("envelope", p => MathF.Min(
        Outline(Box(p, V(0.5f, 0.5f), V(0.36f, 0.25f), 0.04f), 0.055f),
        MathF.Min(Segment(p, V(0.16f, 0.72f), V(0.5f, 0.46f), 0.03f), Segment(p, V(0.84f, 0.72f), V(0.5f, 0.46f), 0.03f))));

    /// <summary>A ring fading around its turn: the loading spinner (rotate it).</summary>
    public static Sprite Spinner() => Painted("spinner", p =>
    {
        var d = p - V(0.5f, 0.5f);
        float angle = (MathF.Atan2(d.Y, d.X) + MathF.PI) / (2 * MathF.PI);
        return Coverage(Ring(p, V(0.5f, 0.5f), 0.36f, 0.1f)) * (0.15f + 0.85f * angle);
    });
}
