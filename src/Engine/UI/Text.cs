using System.Numerics;

namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A label: text in a font and size, aligned in its rectangle, wrapped at its width or running over, with
/// lines that do not fit cut off or running over. Rich-text tags style parts of it. Sizes are reference pixels.
/// With <see cref="ellipsis"/> a text that does not fit is cut so that its last visible line ends with "…".
/// </summary>
public class Text : Graphic, ILayoutElement
{
    [SerializeField] private string _text = "";
    [SerializeField] private Font? _font;
    [SerializeField] private int _fontSize = 14;
    [SerializeField] private FontStyle _fontStyle;
    [SerializeField] private TextAnchor _alignment;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow;
    [SerializeField] private VerticalWrapMode _verticalOverflow;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _supportRichText = true;
    [SerializeField] private bool _bestFit;
    [SerializeField] private int _minSize = 10, _maxSize = 40;
    [SerializeField] private bool _ellipsis;

    private readonly TextLayout _wrapped = new(), _unwrapped = new(), _cut = new();
    // The last cut: for which text, rectangle and size, and the text it gave (null: the text fits whole).
    private string? _cutFor, _cutText;
    private float _cutWidth, _cutHeight;
    private int _cutSize;
    private float _fitWidth = float.NaN, _fitHeight = float.NaN;
    private int _fitSize;

    public Text() => color = new Color(50 / 255f, 50 / 255f, 50 / 255f);

    public string text { get => _text; set => Set(ref _text, value ?? ""); }
    /// <summary>The face; null means <see cref="Fonts.Default"/>.</summary>
    public Font? font { get => _font; set => Set(ref _font, value); }
    public int fontSize { get => _fontSize; set => Set(ref _fontSize, Math.Max(0, value)); }
    public FontStyle fontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }
    public TextAnchor alignment { get => _alignment; set => _alignment = value; }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set => Set(ref _horizontalOverflow, value); }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set => Set(ref _verticalOverflow, value); }
    public float lineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    public bool supportRichText { get => _supportRichText; set => Set(ref _supportRichText, value); }
    /// <summary>Picks the largest size between the minimum and maximum at which the text fits its rectangle.</summary>
    public bool resizeTextForBestFit { get => _bestFit; set => Set(ref _bestFit, value); }
    public int resizeTextMinSize { get => _minSize; set => Set(ref _minSize, value); }
    public int resizeTextMaxSize { get => _maxSize; set => Set(ref _maxSize, value); }
    /// <summary>
    /// A text that does not fit its rectangle (more lines than the height holds, or, without wrapping, a line
    /// wider than the rectangle) is cut at the last character that still fits and ends with "…", never silently.
    /// </summary>
    public bool ellipsis { get => _ellipsis; set => Set(ref _ellipsis, value); }

    /// <summary>The text as drawn in the current rectangle: <see cref="text"/>, or its cut with "…".</summary>
    public string shownText
    {
        get
        {
            if (!_ellipsis || singleLine || transform is not RectTransform rt) return _text;
            var r = rt.rect;
            int size = SizeFor(r);
            Cut(Wrapped(r.width, size), r, size);
            return _cutText ?? _text;
        }
    }

    /// <summary>The characters drawn: <see cref="shownText"/> with its rich-text tags read and taken out.</summary>
    public string displayedText => rich ? RichText.Parse(shownText, default, static (_, _, _) => { }) : shownText;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _fitWidth = float.NaN;
        _cutFor = null;
        SetLayoutDirty();
    }

    private Font usedFont => _font ?? Fonts.Default;
    private bool wraps => _horizontalOverflow == HorizontalWrapMode.Wrap && !singleLine;
    private bool rich => _supportRichText && !singleLine;

    // ---- editing support (set by an input field) --------------------------------------------

    /// <summary>One line, no tags, scrolled sideways to keep the caret in view and clipped to the rectangle.</summary>
    [SerializeField] internal bool singleLine;
    /// <summary>Where the caret is drawn (a character index), or -1 for none.</summary>
    internal int caretIndex = -1;
    /// <summary>The whole text is selected (an input field's Ctrl+A): drawn over a highlight.</summary>
    internal bool selectedAll;
    internal static readonly Color SelectionColor = new(0.55f, 0.72f, 1f, 0.6f);
    internal float caretBlinkStart;
    internal Color caretColor = new(50 / 255f, 50 / 255f, 50 / 255f);
    internal float caretWidth = 2f;
    internal float caretBlinkRate = 0.85f;
    private float _scrollX;

    // ---- layout ---------------------------------------------------------------------------

    private TextLayout Wrapped(float width, float size)
    {
        _wrapped.Build(_text, usedFont, size, _fontStyle, rich, wraps ? MathF.Max(0f, width) : float.PositiveInfinity, _lineSpacing);
        return _wrapped;
    }

    private TextLayout Unwrapped()
    {
        _unwrapped.Build(_text, usedFont, _fontSize, _fontStyle, rich, float.PositiveInfinity, _lineSpacing);
        return _unwrapped;
    }

    private float currentWidth => transform is RectTransform rt ? rt.rect.width : 0f;

    /// <summary>Width of the widest line, unwrapped.</summary>
    public float preferredWidth => Unwrapped().width;

    /// <summary>Height of all lines wrapped at the current width.</summary>
    public float preferredHeight => Wrapped(currentWidth, _fontSize).height;

    public float minWidth => 0f;
    public float minHeight => 0f;
    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;

    /// <summary>The size drawn at: the font size, or the best fit for the rectangle.</summary>
    private int SizeFor(in Rect r)
    {
        if (!_bestFit) return _fontSize;
        if (_fitWidth == r.width && _fitHeight == r.height) return _fitSize;
        int lo = Math.Max(1, _minSize), hi = Math.Max(lo, _maxSize), best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var l = Wrapped(r.width, mid);
            if (l.height <= r.height + 0.01f && (wraps || l.width <= r.width + 0.01f)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        _fitWidth = r.width; _fitHeight = r.height; _fitSize = best;
        return best;
    }

    // ---- drawing --------------------------------------------------------------------------

    internal override void Draw(in UIDrawContext ctx)
    {
        var baseColor = FinalColor(ctx);
        var r = ctx.rect;
        int size = SizeFor(r);
        var lay = Wrapped(r.width, size);
        if (_ellipsis && !singleLine) lay = Cut(lay, r, size);

        int shown = lay.lines.Count;
        float shownHeight = lay.height;
        if (_verticalOverflow == VerticalWrapMode.Truncate && !singleLine)
        {
            shown = 0;
            while (shown < lay.lines.Count && lay.lines[shown].top + lay.lines[shown].height <= r.height + 0.01f) shown++;
            shownHeight = shown == 0 ? 0f : lay.lines[shown - 1].top + lay.lines[shown - 1].height;
        }
        float hAlign = (int)_alignment % 3 * 0.5f, vAlign = (int)_alignment / 3 * 0.5f;
        float top = r.yMax - (r.height - shownHeight) * vAlign;

        float canvasScale = Canvas.ScaleFor(Screen.width, Screen.height);
        float pixelScale = ctx.pixelScale;
        float objectScale = pixelScale / canvasScale;
        if (MathF.Abs(objectScale - 1f) < 1e-4f) objectScale = 1f;
        float rotation = MathF.Atan2(-ctx.toWindow.M12, ctx.toWindow.M11) * (180f / MathF.PI);
        if (MathF.Abs(rotation) < 1e-3f) rotation = 0f;

        bool clip = singleLine;
        if (clip) ctx.list.PushClip(UIMath.Bounds(r, ctx.toWindow));
        float scroll = singleLine ? UpdateScroll(lay, r.width) : 0f;

        for (int li = 0; li < shown; li++)
        {
            var line = lay.lines[li];
            float x0 = scroll > 0f || (singleLine && line.width > r.width) ? r.xMin - scroll : r.xMin + (r.width - line.width) * hAlign;
            float lineTop = top - line.top;
            if (selectedAll && caretIndex >= 0 && line.width > 0) DrawSelection(ctx, line, x0, lineTop, size);
            for (int ri = line.firstRun; ri < line.firstRun + line.runCount; ri++)
            {
                var run = lay.runs[ri];
                var c = baseColor;
                if (run.style.hasColor)
                {
                    c = run.style.color * stateTint;
                    c.a *= color.a * ctx.alpha * fadeAlpha;
                }
                var p = ctx.Map(x0 + run.x, lineTop - run.y);
                float windowSize = run.style.size * canvasScale;
                ctx.list.Text(run.font, windowSize, run.text, p, c, objectScale, rotation);
                if (run.fauxBold) ctx.list.Text(run.font, windowSize, run.text, p + new Vector2(MathF.Max(1f, windowSize / 24f), 0), c, objectScale, rotation);
            }
        }

        if (caretIndex >= 0 && CaretShown()) DrawCaret(ctx, lay, r, top, hAlign, scroll, size);
        if (clip) ctx.list.PopClip();
    }

    private bool Fits(TextLayout l, in Rect r) =>
        (_verticalOverflow != VerticalWrapMode.Truncate || l.height <= r.height + 0.01f) && (wraps || l.width <= r.width + 0.01f);

    /// <summary>The layout to draw with the ellipsis rule: the full one when it fits, else the longest cut that does.</summary>
    private TextLayout Cut(TextLayout full, in Rect r, int size)
    {
        bool same = ReferenceEquals(_cutFor, _text) && _cutWidth == r.width && _cutHeight == r.height && _cutSize == size;
        if (!same)
        {
            _cutFor = _text; _cutWidth = r.width; _cutHeight = r.height; _cutSize = size;
            _cutText = Fits(full, r) ? null : LongestFittingCut(r, size);
        }
        if (_cutText == null) return full;
        _cut.Build(_cutText, usedFont, size, _fontStyle, rich, wraps ? MathF.Max(0f, r.width) : float.PositiveInfinity, _lineSpacing);
        return _cut;
    }

    private string LongestFittingCut(in Rect r, int size)
    {
        var points = CutPoints();
        float wrap = wraps ? MathF.Max(0f, r.width) : float.PositiveInfinity;
        string best = "…";
        int lo = 0, hi = points.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var candidate = _text[..points[mid]].TrimEnd() + "…";
            _cut.Build(candidate, usedFont, size, _fontStyle, rich, wrap, _lineSpacing);
            if (Fits(_cut, r)) { best = candidate; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    /// <summary>
    /// Where the text may be cut: between characters, never inside a tag or a surrogate pair. Inside a
    /// &lt;noparse&gt; span every character counts as text (a cut span runs to the end, so it stays unread).
    /// </summary>
    private List<int> CutPoints()
    {
        var points = new List<int>(_text.Length);
        bool inTag = false, literal = false;
        for (int i = 1; i < _text.Length; i++)
        {
            char c = _text[i - 1];
            if (rich && literal && c == '<' && _text.AsSpan(i - 1).StartsWith(RichText.NoParseClose, StringComparison.OrdinalIgnoreCase))
            {
                inTag = true;
                literal = false;
            }
            else if (rich && !literal && c == '<') inTag = true;
            else if (rich && inTag && c == '>')
            {
                inTag = false;
                literal = i >= RichText.NoParseOpen.Length
                    && _text.AsSpan(i - RichText.NoParseOpen.Length, RichText.NoParseOpen.Length).Equals(RichText.NoParseOpen, StringComparison.OrdinalIgnoreCase);
            }
            if (inTag || char.IsHighSurrogate(c)) continue;
            points.Add(i);
        }
        return points;
    }

    private bool CaretShown()
    {
        if (caretBlinkRate <= 0f) return true;
        float period = 1f / caretBlinkRate;
        return (Time.unscaledTime - caretBlinkStart) % period < period * 0.5f;
    }

    /// <summary>Caret x from the start of its line, in reference pixels.</summary>
    private float CaretX(TextLayout lay, out int lineIndex)
    {
        lineIndex = 0;
        for (int i = 0; i < lay.lines.Count; i++)
            if (lay.lines[i].start <= caretIndex) lineIndex = i;
        var line = lay.lines[lineIndex];
        int end = Math.Clamp(caretIndex, line.start, Math.Min(line.end, lay.source.Length));
        if (end <= line.start) return 0f;
        return Fonts.Service.MeasureWidth(usedFont, _fontSize, lay.source.Substring(line.start, end - line.start));
    }

    /// <summary>Keeps the caret inside the rectangle of a one-line field by scrolling the text sideways.</summary>
    private float UpdateScroll(TextLayout lay, float width)
    {
        if (caretIndex < 0 || lay.lines.Count == 0) return _scrollX = 0f;
        float caret = CaretX(lay, out _);
        float textWidth = lay.lines[0].width;
        if (textWidth + caretWidth <= width) return _scrollX = 0f;
        if (caret - _scrollX > width - caretWidth) _scrollX = caret - width + caretWidth;
        if (caret < _scrollX) _scrollX = caret;
        _scrollX = Math.Clamp(_scrollX, 0f, MathF.Max(0f, textWidth + caretWidth - width));
        return _scrollX;
    }

    private void DrawSelection(in UIDrawContext ctx, TextLayout.Line line, float x0, float lineTop, int size)
    {
        float h = line.textHeight > 0 ? line.textHeight : Fonts.Service.LineHeight(usedFont, size);
        var c = SelectionColor;
        c.a *= ctx.alpha;
        ctx.Quad(null, new Rect(x0, lineTop - h, line.width, h), Vector2.Zero, Vector2.One, c);
    }

    private void DrawCaret(in UIDrawContext ctx, TextLayout lay, in Rect r, float top, float hAlign, float scroll, int size)
    {
        float x = CaretX(lay, out int li);
        var line = lay.lines[li];
        float x0 = scroll > 0f || (singleLine && line.width > r.width) ? r.xMin - scroll : r.xMin + (r.width - line.width) * hAlign;
        float h = line.textHeight > 0 ? line.textHeight : Fonts.Service.LineHeight(usedFont, size);
        float lineTop = top - line.top;
        float w = MathF.Max(caretWidth, 1f / MathF.Max(ctx.pixelScale, 1e-3f));
        var c = caretColor;
        c.a *= ctx.alpha;
        ctx.Quad(null, new Rect(x0 + x, lineTop - h, w, h), Vector2.Zero, Vector2.One, c);
    }
}
