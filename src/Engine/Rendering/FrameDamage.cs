using System.Numerics;

namespace Engine;

/// <summary>
/// What of a retained frame must be drawn again for the next draw list: the window keeps its last frame in an
/// off-screen picture and, when only part of a screen changed (a turn bar, a floating icon, a hovered button),
/// draws only the rectangles where the two lists differ.
/// <para>
/// The lists are compared as a prefix and a suffix of equal commands around one changed middle. A pixel outside
/// every changed command's bounds (old and new) is covered by the same commands in the same order in both lists,
/// so it looks the same; the changed commands' bounds are the damage. Bounds are taken generously (a pixel more
/// for a quad's edge, half a text size around a line) since a missed pixel would show the old frame.
/// </para>
/// </summary>
public sealed class FrameDamage
{
    /// <summary>At most this many rectangles are drawn again; more are merged into the nearest.</summary>
    public const int MaxRects = 4;

    /// <summary>Damage over this share of the screen is drawn whole: the pieces would cost as much.</summary>
    public const float WholeShare = 0.5f;

    private readonly List<DrawCommand> _held = new(1024);
    private readonly List<int> _heldRevisions = new(1024);
    private Vector2 _heldSize;
    private Color _heldClear;
    private bool _holding;
    private readonly List<Rect> _rects = new(MaxRects + 1);

    /// <summary>The rectangles (whole window pixels) <see cref="Compare"/> found changed.</summary>
    public IReadOnlyList<Rect> Rects => _rects;

    /// <summary>True while a frame is held; <see cref="Forget"/> drops it (a lost or resized picture).</summary>
    public bool Holding => _holding;

    public void Forget()
    {
        _holding = false;
        _held.Clear();
        _heldRevisions.Clear();
    }

    /// <summary>Takes the list as the frame now held (after it was drawn).</summary>
    public void Hold(DrawList list)
    {
        _held.Clear();
        _heldRevisions.Clear();
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            _held.Add(c);
            _heldRevisions.Add(c.texture?.revision ?? 0);
        }
        _heldSize = list.ScreenSize;
        _heldClear = list.ClearColor;
        _holding = true;
    }

    /// <summary>
    /// Compares the list with the held frame: false when the whole frame must be drawn (nothing held, another
    /// size or clear colour, or damage over <see cref="WholeShare"/> of the screen), else true with
    /// <see cref="Rects"/> the rectangles to draw again (none when nothing changed).
    /// </summary>
    public bool Compare(DrawList list, IFontService fonts)
    {
        _rects.Clear();
        if (!_holding || list.ScreenSize != _heldSize || list.ClearColor != _heldClear) return false;
        var next = list.Commands;
        int n = next.Count, h = _held.Count;
        int prefix = 0;
        while (prefix < n && prefix < h && Equal(next[prefix], prefix)) prefix++;
        if (prefix == n && n == h) return true;
        int suffix = 0;
        while (suffix < n - prefix && suffix < h - prefix && Equal(next[n - 1 - suffix], h - 1 - suffix)) suffix++;
        int newEnd = n - suffix, heldEnd = h - suffix;
        var screen = new Rect(0, 0, list.ScreenSize.X, list.ScreenSize.Y);
        if (newEnd - prefix == heldEnd - prefix)
        {
            // The same number of commands changed in place: only the pairs that differ are damage.
            for (int i = prefix; i < newEnd; i++)
            {
                if (Equal(next[i], i)) continue;
                Add(Bounds(next[i], fonts), screen);
                Add(Bounds(_held[i], fonts), screen);
            }
        }
        else
        {
            for (int i = prefix; i < newEnd; i++) Add(Bounds(next[i], fonts), screen);
            for (int i = prefix; i < heldEnd; i++) Add(Bounds(_held[i], fonts), screen);
        }
        float area = 0f;
        foreach (var r in _rects) area += r.width * r.height;
        return area <= WholeShare * screen.width * screen.height;
    }

    private bool Equal(in DrawCommand c, int heldIndex) =>
        DrawList.Same(in c, _held[heldIndex]) && (c.texture?.revision ?? 0) == _heldRevisions[heldIndex];

    /// <summary>Adds a rectangle of damage (rounded out to whole pixels, within the screen), merging as it goes.</summary>
    private void Add(Rect r, Rect screen)
    {
        float x0 = MathF.Max(MathF.Floor(r.xMin), screen.xMin), y0 = MathF.Max(MathF.Floor(r.yMin), screen.yMin);
        float x1 = MathF.Min(MathF.Ceiling(r.xMax), screen.xMax), y1 = MathF.Min(MathF.Ceiling(r.yMax), screen.yMax);
        if (!(x1 > x0 && y1 > y0)) return;
        var add = Rect.MinMax(x0, y0, x1, y1);
        // One that touches another joins it; past the limit, the pair whose union grows least is merged.
        for (int i = 0; i < _rects.Count; i++)
        {
            if (!Touch(_rects[i], add)) continue;
            add = Union(_rects[i], add);
            _rects.RemoveAt(i);
            i = -1;
        }
        _rects.Add(add);
        while (_rects.Count > MaxRects)
        {
            int bi = 0, bj = 1;
            float best = float.MaxValue;
            for (int i = 0; i < _rects.Count; i++)
                for (int j = i + 1; j < _rects.Count; j++)
                {
                    var u = Union(_rects[i], _rects[j]);
                    float grow = u.width * u.height - _rects[i].width * _rects[i].height - _rects[j].width * _rects[j].height;
                    if (grow < best) { best = grow; bi = i; bj = j; }
                }
            var merged = Union(_rects[bi], _rects[bj]);
            _rects.RemoveAt(bj);
            _rects.RemoveAt(bi);
            _rects.Add(merged);
        }
    }

    private static bool Touch(Rect a, Rect b) => a.xMin <= b.xMax && b.xMin <= a.xMax && a.yMin <= b.yMax && b.yMin <= a.yMax;

    private static Rect Union(Rect a, Rect b) =>
        Rect.MinMax(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    /// <summary>
    /// Where a command can put ink, in window pixels: a quad's corners and a pixel around them; a line of text its
    /// measured box turned with it and half its size around it (glyphs that overhang their advance, accents).
    /// Within the command's clip.
    /// </summary>
    public static Rect Bounds(in DrawCommand c, IFontService fonts)
    {
        float x0, y0, x1, y1;
        if (c.kind == DrawKind.Quad)
        {
            (x0, y0, x1, y1) = DrawList.Corners(c);
            (x0, y0, x1, y1) = (x0 - 1f, y0 - 1f, x1 + 1f, y1 + 1f);
        }
        else
        {
            float size = c.fontSize * c.scale;
            if (c.font == null || string.IsNullOrEmpty(c.text) || !(size >= 0.5f) || !float.IsFinite(size)) return default;
            float width = fonts.MeasureWidth(c.font, size, c.text), height = fonts.LineHeight(c.font, size);
            float pad = size * 0.5f + 2f;
            var (sin, cos) = MathF.SinCos(-c.rotation * MathF.PI / 180f);
            x0 = y0 = float.MaxValue;
            x1 = y1 = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                float lx = (k & 1) == 0 ? -pad : width + pad, ly = (k & 2) == 0 ? -pad : height + pad;
                float px = c.origin.X + lx * cos - ly * sin, py = c.origin.Y + lx * sin + ly * cos;
                x0 = MathF.Min(x0, px); x1 = MathF.Max(x1, px);
                y0 = MathF.Min(y0, py); y1 = MathF.Max(y1, py);
            }
        }
        if (c.clip is { } clip)
        {
            x0 = MathF.Max(x0, clip.xMin); y0 = MathF.Max(y0, clip.yMin);
            x1 = MathF.Min(x1, clip.xMax); y1 = MathF.Min(y1, clip.yMax);
        }
        if (!(x1 > x0 && y1 > y0)) return default;
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
