using System.Numerics;

namespace Engine;

/// <summary>A TrueType font file the UI draws with, at any size.</summary>
public sealed class Font
{
    public string name { get; }
    public string path { get; }
    public Font(string name, string path) { this.name = name; this.path = path; }
    public override string ToString() => name;
}

/// <summary>
/// Text measurement shared by every backend, so layout and hit tests are the same with and without a window.
/// </summary>
public interface IFontService
{
    /// <summary>Width of a single line of text (no line breaks) in pixels at the given size.</summary>
    float MeasureWidth(Font font, float size, string text);
    /// <summary>Distance between baselines of two lines at the given size.</summary>
    float LineHeight(Font font, float size);
}

public enum DrawKind : byte { Quad, Text }

/// <summary>
/// One thing to draw, in window pixels with y pointing down. A quad is four corners (top-left, top-right,
/// bottom-right, bottom-left) with texture coordinates; a text run is one line at a baseline-free top-left origin.
/// </summary>
public struct DrawCommand
{
    public DrawKind kind;
    public Texture2D? texture;
    public Vector2 p0, p1, p2, p3;
    /// <summary>Texture coordinates 0..1 of the top-left and bottom-right corners.</summary>
    public Vector2 uv0, uv1;
    public Color color;
    /// <summary>Clip rectangle in window pixels (y down); null draws unclipped.</summary>
    public Rect? clip;
    public string? text;
    public Font? font;
    public float fontSize;
    /// <summary>Top-left of a text run, and its scale and rotation (degrees) about that point.</summary>
    public Vector2 origin;
    public float scale;
    public float rotation;
}

/// <summary>The frame's drawing, filled in draw order by the render pass and consumed by a backend.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new(1024);
    private readonly Stack<Rect> _clips = new();

    public IReadOnlyList<DrawCommand> Commands => _commands;
    public int Count => _commands.Count;
    public Vector2 ScreenSize { get; set; }
    public Color ClearColor { get; set; } = Color.black;

    public void Clear()
    {
        _commands.Clear();
        _clips.Clear();
    }

    // The texture revisions each command saw when the list was last drawn (see MarkDrawn).
    private readonly List<int> _drawnRevisions = new(1024);

    /// <summary>Notes the revisions of the textures the list drew with, so a later <see cref="Matches"/> sees a texture that changed.</summary>
    public void MarkDrawn()
    {
        _drawnRevisions.Clear();
        for (int i = 0; i < _commands.Count; i++) _drawnRevisions.Add(_commands[i].texture?.revision ?? 0);
    }

    /// <summary>
    /// True when this list would draw exactly what <paramref name="drawn"/> drew when it was last marked drawn:
    /// the same screen size, clear colour and commands, and no texture changed since.
    /// </summary>
    public bool Matches(DrawList drawn)
    {
        if (_commands.Count != drawn._commands.Count || drawn._drawnRevisions.Count != drawn._commands.Count) return false;
        if (ScreenSize != drawn.ScreenSize || ClearColor != drawn.ClearColor) return false;
        for (int i = 0; i < _commands.Count; i++)
        {
            var a = _commands[i];
            if (!Same(in a, drawn._commands[i])) return false;
            if ((a.texture?.revision ?? 0) != drawn._drawnRevisions[i]) return false;
        }
        return true;
    }

    internal static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.kind == b.kind && ReferenceEquals(a.texture, b.texture) && a.color == b.color && Nullable.Equals(a.clip, b.clip)
        && (a.kind == DrawKind.Quad
            ? a.p0 == b.p0 && a.p1 == b.p1 && a.p2 == b.p2 && a.p3 == b.p3 && a.uv0 == b.uv0 && a.uv1 == b.uv1
            : ReferenceEquals(a.font, b.font) && a.fontSize == b.fontSize && a.origin == b.origin && a.scale == b.scale
              && a.rotation == b.rotation && string.Equals(a.text, b.text, StringComparison.Ordinal));

    /// <summary>The opaque pictures that hide what is drawn before them: at most this many, the largest kept.</summary>
    private const int MaxCovers = 8;
    private readonly (float x0, float y0, float x1, float y1)[] _covers = new (float, float, float, float)[MaxCovers];
    private bool[] _covered = new bool[1024];
    private (float x0, float y0, float x1, float y1)[] _cutBy = new (float, float, float, float)[1024];
    private readonly List<DrawCommand> _kept = new(1024);

    /// <summary>
    /// Takes out what an opaque, unturned picture drawn later hides (with a pixel to spare for its edges): a quad
    /// it hides whole goes, and a plain-colour layer it lies on (a pop-up's dim) is drawn only around it. The screen
    /// looks the same, no pixel is filled twice for them, and a change under an opaque layer (a loop behind a full
    /// panel) is no change to draw. Text is always kept. <paramref name="isOpaque"/> says whether a texture's
    /// region (texture coordinates) is opaque throughout.
    /// </summary>
    public void DropCovered(Func<Texture2D, Vector2, Vector2, bool> isOpaque)
    {
        int n = _commands.Count;
        if (_covered.Length < n)
        {
            _covered = new bool[Math.Max(n, _covered.Length * 2)];
            _cutBy = new (float, float, float, float)[_covered.Length];
        }
        int covers = 0;
        bool any = false;
        for (int i = n - 1; i >= 0; i--)
        {
            var c = _commands[i];
            _covered[i] = false;
            _cutBy[i] = default;
            if (c.kind != DrawKind.Quad) continue;
            var (x0, y0, x1, y1) = Bounds(c);
            for (int k = 0; k < covers; k++)
            {
                var cv = _covers[k];
                if (x0 >= cv.x0 && y0 >= cv.y0 && x1 <= cv.x1 && y1 <= cv.y1) { _covered[i] = true; any = true; break; }
            }
            if (_covered[i]) continue;
            if (c.texture == Texture2D.whiteTexture && c.clip == null && Unturned(c) && (x1 - x0) * (y1 - y0) >= LargeLayer)
            {
                // A large plain layer: cut out the largest cover lying inside it.
                int best = -1;
                for (int k = 0; k < covers; k++)
                {
                    var cv = _covers[k];
                    if (cv.x0 >= x0 && cv.y0 >= y0 && cv.x1 <= x1 && cv.y1 <= y1 && (best < 0 || Area(cv) > Area(_covers[best]))) best = k;
                }
                if (best >= 0) { _cutBy[i] = _covers[best]; any = true; }
            }
            if (!IsCover(c, isOpaque)) continue;
            var cover = (x0 + 1f, y0 + 1f, x1 - 1f, y1 - 1f);
            if (covers < MaxCovers) _covers[covers++] = cover;
            else
            {
                int smallest = 0;
                for (int k = 1; k < MaxCovers; k++) if (Area(_covers[k]) < Area(_covers[smallest])) smallest = k;
                if (Area(_covers[smallest]) < Area(cover)) _covers[smallest] = cover;
            }
        }
        if (!any) return;
        _kept.Clear();
        for (int i = 0; i < n; i++)
        {
            if (_covered[i]) continue;
            var c = _commands[i];
            var cut = _cutBy[i];
            if (Area(cut) <= 0f) { _kept.Add(c); continue; }
            var (x0, y0, x1, y1) = Bounds(c);
            // Above, below, and the two sides of the hole.
            AddPiece(c, x0, y0, x1, cut.y0);
            AddPiece(c, x0, cut.y1, x1, y1);
            AddPiece(c, x0, cut.y0, cut.x0, cut.y1);
            AddPiece(c, cut.x1, cut.y0, x1, cut.y1);
        }
        _commands.Clear();
        _commands.AddRange(_kept);
    }

    /// <summary>Plain layers at least this large (in square pixels) are cut around what hides them.</summary>
    private const float LargeLayer = 256f * 256f;

    private void AddPiece(in DrawCommand c, float x0, float y0, float x1, float y1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        var piece = c;
        piece.p0 = new Vector2(x0, y0); piece.p1 = new Vector2(x1, y0); piece.p2 = new Vector2(x1, y1); piece.p3 = new Vector2(x0, y1);
        _kept.Add(piece);
    }

    /// <summary>The rectangle a quad's four corners span, its clip aside.</summary>
    internal static (float x0, float y0, float x1, float y1) Corners(in DrawCommand c) =>
        (MathF.Min(MathF.Min(c.p0.X, c.p1.X), MathF.Min(c.p2.X, c.p3.X)), MathF.Min(MathF.Min(c.p0.Y, c.p1.Y), MathF.Min(c.p2.Y, c.p3.Y)),
         MathF.Max(MathF.Max(c.p0.X, c.p1.X), MathF.Max(c.p2.X, c.p3.X)), MathF.Max(MathF.Max(c.p0.Y, c.p1.Y), MathF.Max(c.p2.Y, c.p3.Y)));

    private static (float x0, float y0, float x1, float y1) Bounds(in DrawCommand c)
    {
        var (x0, y0, x1, y1) = Corners(c);
        if (c.clip is { } r)
        {
            x0 = MathF.Max(x0, r.xMin); y0 = MathF.Max(y0, r.yMin); x1 = MathF.Min(x1, r.xMax); y1 = MathF.Min(y1, r.yMax);
        }
        return (x0, y0, x1, y1);
    }

    private static float Area((float x0, float y0, float x1, float y1) r) => MathF.Max(0f, r.x1 - r.x0) * MathF.Max(0f, r.y1 - r.y0);

    /// <summary>Axis-aligned with its corners in order (top-left, top-right, bottom-right, bottom-left) and a size.</summary>
    internal static bool Unturned(in DrawCommand c) =>
        c.p0.Y == c.p1.Y && c.p1.X == c.p2.X && c.p2.Y == c.p3.Y && c.p3.X == c.p0.X && c.p2.X > c.p0.X && c.p2.Y > c.p0.Y;

    /// <summary>An axis-aligned quad drawn at full alpha from an opaque region of its texture: nothing shows through it.</summary>
    private static bool IsCover(in DrawCommand c, Func<Texture2D, Vector2, Vector2, bool> isOpaque)
    {
        if (c.color.a < 1f || !Unturned(c)) return false;
        if (c.p2.X - c.p0.X < 32f || c.p2.Y - c.p0.Y < 32f) return false; // small ones hide too little to pay for the checks
        return isOpaque(c.texture ?? Texture2D.whiteTexture, c.uv0, c.uv1);
    }

    public Rect? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    /// <summary>Narrows clipping to the rectangle (intersected with the current clip) until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect r) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(r) : r);

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
    }

    public void Quad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Color color)
    {
        if (color.a <= 0f) return;
        _commands.Add(new DrawCommand
        {
            kind = DrawKind.Quad, texture = texture ?? Texture2D.whiteTexture, p0 = p0, p1 = p1, p2 = p2, p3 = p3,
            uv0 = uv0, uv1 = uv1, color = color, clip = CurrentClip,
        });
    }

    /// <summary>An axis-aligned rectangle in window pixels.</summary>
    public void Rect(Rect r, Color color, Texture2D? texture = null) =>
        Quad(texture, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMin), new Vector2(r.xMax, r.yMax), new Vector2(r.xMin, r.yMax), Vector2.Zero, Vector2.One, color);

    public void Text(Font font, float size, string text, Vector2 topLeft, Color color, float scale = 1f, float rotation = 0f)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0f) return;
        _commands.Add(new DrawCommand
        {
            kind = DrawKind.Text, font = font, fontSize = size, text = text, origin = topLeft, color = color,
            scale = scale, rotation = rotation, clip = CurrentClip,
        });
    }
}

/// <summary>What a backend does with a frame's drawing.</summary>
public interface IRenderBackend
{
    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }
    void Render(DrawList list);
}
