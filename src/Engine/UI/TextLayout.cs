/*
 * Turns a string into positioned, measured runs of text for drawing. TextLayout.Build skips the
 * work when its inputs match the last build; otherwise it gets the tag-free text and its styled
 * spans, from RichText.Parse when rich text is on, and hands them to BreakLines. That pass gathers
 * words piece by piece, since one word can cross several spans, and holds back spaces until the
 * next word shows whether they stay on the line. Append writes the runs, and EndLine fixes the
 * size of a line once its runs are known. RichText works in two passes: the first pairs up tags,
 * the second strips the valid ones and reports spans through a callback.
 */
namespace Engine;

/// <summary>
/// Text broken into lines of styled runs: rich-text tags read, words wrapped to a width, every run measured
/// with <see cref="Fonts.Service"/>. Coordinates are reference pixels from the top-left of the text block.
/// </summary>
internal sealed class TextLayout
{
    internal struct Style
    {
        public float size;
        public bool bold, italic;
        /// <summary>
        /// While false, color is ignored and the run is drawn in the label's own colour.
        /// </summary>
        public bool hasColor;
        public Color color;
    }

    internal struct Run
    {
        public string text;
        /// <summary>
        /// x counts from the left of the line before alignment, which the drawing code adds.
        /// </summary>
        public float x, width;
        /// <summary>Down from the line's top to the run's top (smaller runs sit on the line's bottom).</summary>
        public float y;
        public Style style;
        public Font font;
        /// <summary>Drawn thickened because no bold face is installed.</summary>
        public bool fauxBold;
    }

    internal struct Line
    {
        public int firstRun, runCount;
        /// <summary>
        /// width leaves out spaces dropped at a wrap, height includes the line spacing, and top
        /// counts down from the top of the block.
        /// </summary>
        public float width, height, top;
        /// <summary>Height of the line's tallest run without line spacing (the caret's height).</summary>
        public float textHeight;
        /// <summary>Characters of the source text on this line (plain text only).</summary>
        public int start, end;
    }

    public readonly List<Run> runs = new();
    public readonly List<Line> lines = new();
    public float width, height;

    // Inputs of the last build, to rebuild only when one changes.
    private string? _text;
    /// <summary>
    /// The bold face and the font service are part of the cache key, so replacing either one forces
    /// a new layout even when the text is unchanged.
    /// </summary>
    private Font? _font, _bold;
    private float _size, _wrap, _spacing;
    private bool _rich, _baseBold, _baseItalic, _valid;
    private IFontService? _service;

    /// <summary>
    /// A stretch of _source in one style; start and length index the text after tags were removed,
    /// not the input string.
    /// </summary>
    private struct Span
    {
        public int start, length;
        public Style style;
    }

    private readonly List<Span> _spans = new();
    /// <summary>
    /// The pieces of the word being gathered. "ab&lt;b&gt;cd&lt;/b&gt;" is one word of two pieces,
    /// and they must be measured together before deciding on a wrap, or the word would break at the
    /// tag.
    /// </summary>
    private readonly List<(int span, int start, int length)> _word = new();
    private string _source = "";

    /// <summary>Lays the text out unless the inputs are those of the last build.</summary>
    public void Build(string text, Font font, float size, FontStyle fontStyle, bool rich, float wrapWidth, float lineSpacing)
    {
        var bold = Fonts.Bold;
        var service = Fonts.Service;
        bool baseBold = fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic, baseItalic = fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        // The text is compared by reference, which is cheap on each draw; an equal string in
        // another instance just costs a rebuild.
        if (_valid && ReferenceEquals(_text, text) && _font == font && _bold == bold && _size == size && _wrap == wrapWidth
            && _spacing == lineSpacing && _rich == rich && _baseBold == baseBold && _baseItalic == baseItalic && _service == service) return;
        _text = text; _font = font; _bold = bold; _size = size; _wrap = wrapWidth; _spacing = lineSpacing; _rich = rich;
        _baseBold = baseBold; _baseItalic = baseItalic; _service = service; _valid = true;

        runs.Clear();
        lines.Clear();
        _spans.Clear();
        var style = new Style { size = size, bold = baseBold, italic = baseItalic };
        // Parse reports the spans while it runs but returns the stripped text at the end, so line
        // breaking has to wait until both are ready.
        if (rich) _source = RichText.Parse(text, style, (start, length, st) => _spans.Add(new Span { start = start, length = length, style = st }));
        else
        {
            _source = text;
            // Empty text gives a span of length 0, which the loop in BreakLines passes over; the
            // result is still one empty line with a height.
            _spans.Add(new Span { start = 0, length = text.Length, style = style });
        }
        BreakLines(wrapWidth);
    }

    /// <summary>
    /// Makes the next Build lay out again even when its inputs compare equal.
    /// </summary>
    public void Invalidate() => _valid = false;

    /// <summary>The text shown after tags were taken out (the plain text itself without rich text).</summary>
    public string source => _source;

    // ---- line breaking --------------------------------------------------------------------

    private float _x;
    /// <summary>
    /// Set once the line holds part of a word. Until then the line can't be wrapped, and its spaces
    /// count as content.
    /// </summary>
    private bool _lineHasWord;
    /// <summary>
    /// Width of a space not yet placed: it takes room if the next word stays on the line and
    /// vanishes if that word wraps. A span of -1 means that none is waiting.
    /// </summary>
    private float _pendingSpace;
    private int _pendingSpaceSpan = -1, _pendingSpaceStart, _pendingSpaceLength;

    /// <summary>
    /// Splits the spans into words, spaces and line breaks. A word isn't flushed at the end of a
    /// span, because the next span may continue it; only a space, a newline or the end of the text
    /// completes it. For "a\nb" the lines cover 0 to 1 and 2 to 3, so the newline belongs to
    /// neither, and a trailing newline leaves an empty last line.
    /// </summary>
    private void BreakLines(float wrap)
    {
        StartLine(0);
        for (int si = 0; si < _spans.Count; si++)
        {
            var sp = _spans[si];
            int i = sp.start, end = sp.start + sp.length;
            while (i < end)
            {
                char c = _source[i];
                if (c == '\n')
                {
                    FlushWord(wrap);
                    EndLine(i);
                    StartLine(i + 1);
                    i++;
                    continue;
                }
                // A carriage return is skipped, so "\r\n" makes one break and the character never
                // reaches a run.
                if (c == '\r') { i++; continue; }
                int j = i;
                bool space = c == ' ';
                while (j < end && _source[j] != '\n' && _source[j] != '\r' && (_source[j] == ' ') == space) j++;
                if (space)
                {
                    FlushWord(wrap);
                    AddSpace(si, i, j - i);
                }
                else _word.Add((si, i, j - i));
                i = j;
            }
        }
        FlushWord(wrap);
        EndLine(_source.Length);
        // Tops are summed after the last line is closed; Line is a struct, so each changed copy
        // has to be stored back.
        float top = 0f;
        width = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            l.top = top;
            top += l.height;
            width = MathF.Max(width, l.width);
            lines[i] = l;
        }
        height = top;
    }

    private void StartLine(int sourceIndex)
    {
        _x = 0f;
        _lineHasWord = false;
        _pendingSpace = 0f;
        _pendingSpaceSpan = -1;
        // A line's runs are the ones added after this point, which is why firstRun is the current
        // run count.
        lines.Add(new Line { firstRun = runs.Count, start = sourceIndex, end = sourceIndex });
    }

    private void EndLine(int sourceIndex)
    {
        // Spaces at the end of a line take no room, except on a line that is only spaces.
        if (!_lineHasWord && _pendingSpaceSpan >= 0) CommitSpace();
        var l = lines[^1];
        l.runCount = runs.Count - l.firstRun;
        l.end = Math.Max(l.start, sourceIndex);
        float textHeight = 0f;
        for (int r = l.firstRun; r < runs.Count; r++)
        {
            var run = runs[r];
            textHeight = MathF.Max(textHeight, Fonts.Service.LineHeight(run.font, run.style.size));
        }
        // An empty line has no run to measure, so it takes the height of the base font and keeps
        // its place in the block.
        if (l.runCount == 0) textHeight = Fonts.Service.LineHeight(_font!, _size);
        float lineHeight = textHeight * _spacing;
        for (int r = l.firstRun; r < runs.Count; r++)
        {
            var run = runs[r];
            // Pushes smaller runs down to a common bottom edge. With runs 20 and 12 high,
            // textHeight is 20 and the offsets are 0 and 8. Line spacing isn't part of this: at
            // 1.5 the line becomes 30 high and the extra 10 lies below the text.
            run.y = textHeight - Fonts.Service.LineHeight(run.font, run.style.size);
            runs[r] = run;
        }
        l.width = _x;
        l.textHeight = textHeight;
        l.height = lineHeight;
        lines[^1] = l;
    }

    private void AddSpace(int span, int start, int length)
    {
        // Two stretches of spaces meet only where the style changes or a carriage return lies
        // between them. The first is placed now, because only one can be held.
        if (_pendingSpaceSpan >= 0) CommitSpace();
        _pendingSpaceSpan = span;
        _pendingSpaceStart = start;
        _pendingSpaceLength = length;
        _pendingSpace = Measure(span, start, length);
    }

    private void CommitSpace()
    {
        if (_pendingSpaceSpan < 0) return;
        Append(_pendingSpaceSpan, _pendingSpaceStart, _pendingSpaceLength, _pendingSpace);
        _pendingSpaceSpan = -1;
        _pendingSpace = 0f;
    }

    /// <summary>
    /// Places the gathered word and empties _word on every path. It first moves to a new line if
    /// the word doesn't fit after what is there: at a wrap of 100, with 60 used, a space of 5 and a
    /// word of 40, the sum is 105, so the space is dropped and the word starts the next line. An
    /// infinite wrap never triggers this.
    /// </summary>
    private void FlushWord(float wrap)
    {
        if (_word.Count == 0) return;
        float w = 0f;
        foreach (var (span, start, length) in _word) w += Measure(span, start, length);
        if (_lineHasWord && _x + _pendingSpace + w > wrap)
        {
            int breakAt = _word[0].start;
            EndLineDroppingSpace(breakAt);
        }
        // Tested after the possible wrap, so a word is cut only if it is too wide for a line of
        // its own, not merely for the room left.
        if (!_lineHasWord && w > wrap && _x + _pendingSpace + w > wrap)
        {
            BreakLongWord(wrap);
            _word.Clear();
            return;
        }
        CommitSpace();
        foreach (var (span, start, length) in _word) Append(span, start, length, Measure(span, start, length));
        _lineHasWord = true;
        _word.Clear();
    }

    /// <summary>
    /// A soft wrap. The closed line ends where the next one starts, so its source range still
    /// covers the dropped space and caret positions have no gap: "ab cd" gives 0 to 3 and 3 to 5.
    /// </summary>
    private void EndLineDroppingSpace(int nextStart)
    {
        _pendingSpaceSpan = -1;
        _pendingSpace = 0f;
        EndLine(nextStart);
        StartLine(nextStart);
    }

    /// <summary>A word wider than the whole line is cut between characters.</summary>
    private void BreakLongWord(float wrap)
    {
        CommitSpace();
        foreach (var (span, start, length) in _word)
        {
            int i = start, end = start + length;
            while (i < end)
            {
                // Takes at least one character even when it is wider than the wrap; otherwise a
                // very narrow rectangle would loop forever. With a wrap of 25 and characters 10
                // wide, "abcde" becomes "ab", "cd" and "e".
                int n = 1;
                float w = Measure(span, i, 1);
                while (i + n < end)
                {
                    // Measures the whole stretch again rather than adding single widths, so the
                    // width is that of the text as one piece.
                    float next = Measure(span, i, n + 1);
                    if (_x + next > wrap) break;
                    w = next;
                    n++;
                }
                // The line is full, so the same character is tried again on a new one. That line
                // has no word yet, so this branch can't repeat for it.
                if (_lineHasWord && _x + w > wrap)
                {
                    EndLineDroppingSpace(i);
                    continue;
                }
                Append(span, i, n, w);
                _lineHasWord = true;
                i += n;
            }
        }
    }

    /// <summary>
    /// Bold text uses Fonts.Bold whichever font was passed to Build. Without a bold face it keeps
    /// the base font and sets faux, and the label then draws the run twice with a small offset.
    /// </summary>
    private Font FontOf(in Style s, out bool faux)
    {
        faux = false;
        if (!s.bold) return _font!;
        if (_bold != null) return _bold;
        faux = true;
        return _font!;
    }

    private float Measure(int span, int start, int length)
    {
        var st = _spans[span].style;
        var font = FontOf(st, out _);
        return Fonts.Service.MeasureWidth(font, st.size, _source.Substring(start, length));
    }

    /// <summary>Adds text to the current line, extending the last run when it continues it in the same style.</summary>
    private void Append(int span, int start, int length, float w)
    {
        var st = _spans[span].style;
        var font = FontOf(st, out bool faux);
        var l = lines[^1];
        // The first test keeps a run from extending across lines. It also makes values left in the
        // _last fields by an earlier build harmless, since a fresh line has no runs.
        if (runs.Count > l.firstRun && _lastSpan == span && _lastEnd == start)
        {
            var last = runs[^1];
            // The text is cut again from the start of the run, so words and the spaces between
            // them merge into one string and one draw call.
            last.text = _source.Substring(_lastRunStart, start + length - _lastRunStart);
            last.width += w;
            runs[^1] = last;
        }
        else
        {
            runs.Add(new Run { text = _source.Substring(start, length), x = _x, width = w, style = st, font = font, fauxBold = faux });
            _lastRunStart = start;
        }
        _lastSpan = span;
        _lastEnd = start + length;
        _x += w;
    }

    private int _lastSpan = -1, _lastEnd = -1, _lastRunStart;
}

/// <summary>
/// The rich-text tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB|#RRGGBBAA|name&gt; and &lt;size=N&gt;, each closed by
/// its end tag. Tags that are unknown, malformed, unclosed or closed out of order are shown as text.
/// &lt;noparse&gt; shows everything up to the next &lt;/noparse&gt; (or, unclosed, to the end) as written, in the
/// style around it: that is how <see cref="PlainText.Escape"/> puts outside text on a rich label.
/// </summary>
internal static class RichText
{
    private enum Kind { None, Bold, Italic, Color, Size, NoParse }

    internal const string NoParseOpen = "<noparse>", NoParseClose = "</noparse>";

    private struct Tag
    {
        public int start, end; // [start, end) in the text, '<' to '>' inclusive
        public Kind kind;
        public bool closing;
        public Color color;
        public float size;
        /// <summary>
        /// An opening tag stays false until its closer is found; tags still false in the second
        /// pass are left in the text.
        /// </summary>
        public bool valid;
    }

    /// <summary>
    /// Scratch lists reused between calls, one set per thread. Parse creates them on demand,
    /// because a field initializer would run on only one thread.
    /// </summary>
    [ThreadStatic] private static List<Tag>? _tags;
    [ThreadStatic] private static List<int>? _open;
    [ThreadStatic] private static System.Text.StringBuilder? _sb;

    /// <summary>Removes the valid tags; reports each styled stretch of the result. Returns the text without tags.</summary>
    public static string Parse(string text, TextLayout.Style baseStyle, Action<int, int, TextLayout.Style> span)
    {
        var tags = _tags ??= new List<Tag>();
        var open = _open ??= new List<int>();
        tags.Clear();
        open.Clear();
        if (text.IndexOf('<') < 0)
        {
            span(0, text.Length, baseStyle);
            return text;
        }
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            int close = text.IndexOf('>', i + 1);
            // With no '>' left, nothing further on can be a tag.
            if (close < 0) break;
            int next = text.IndexOf('<', i + 1);
            // Another '<' comes before the '>', so this one is plain text: in "1 < 2 <b>" the
            // search goes on to the real tag.
            if (next >= 0 && next < close) continue;
            if (TryReadTag(text.AsSpan(i + 1, close - i - 1), out var tag))
            {
                tag.start = i;
                tag.end = close + 1;
                if (tag.kind == Kind.NoParse)
                {
                    if (tag.closing) { i = close; continue; } // a closer without its opener is text
                    // Nothing inside is read: jump to the closer, or to the end when there is none (a cut text).
                    int end = text.IndexOf(NoParseClose, close + 1, StringComparison.OrdinalIgnoreCase);
                    // Valid at once and never put on the open list, so tags around the span can
                    // still pair up. It always gets a closer, an empty one at the end of the text
                    // if none is written, which keeps the style stack balanced.
                    tag.valid = true;
                    tags.Add(tag);
                    var closer = new Tag { kind = Kind.NoParse, closing = true, valid = true };
                    closer.start = end < 0 ? text.Length : end;
                    closer.end = end < 0 ? text.Length : end + NoParseClose.Length;
                    tags.Add(closer);
                    i = closer.end - 1;
                    continue;
                }
                if (!tag.closing)
                {
                    open.Add(tags.Count);
                    // Remembered by its index in tags, so that its closer can mark it valid later.
                    tags.Add(tag);
                }
                else if (open.Count > 0 && tags[open[^1]].kind == tag.kind)
                {
                    var o = tags[open[^1]];
                    o.valid = true;
                    tags[open[^1]] = o;
                    open.RemoveAt(open.Count - 1);
                    tag.valid = true;
                    tags.Add(tag);
                }
            }
            i = close;
        }

        var sb = _sb ??= new System.Text.StringBuilder();
        sb.Clear();
        // Valid tags are properly nested, so each closer removes the style its own opener pushed
        // and the base style stays at the bottom.
        var stack = new List<TextLayout.Style> { baseStyle };
        int pos = 0, spanStart = 0;
        foreach (var t in tags)
        {
            if (!t.valid) continue;
            sb.Append(text, pos, t.start - pos);
            pos = t.end;
            // Text before the tag is reported in the style that held until now, before the stack
            // changes; adjacent tags leave nothing to report.
            if (sb.Length > spanStart) span(spanStart, sb.Length - spanStart, stack[^1]);
            spanStart = sb.Length;
            if (t.closing) stack.RemoveAt(stack.Count - 1);
            else
            {
                // Style is a struct, so this is a copy: the tag changes one property and inherits
                // the rest, and popping it restores the outer style.
                var s = stack[^1];
                switch (t.kind)
                {
                    case Kind.Bold: s.bold = true; break;
                    case Kind.Italic: s.italic = true; break;
                    case Kind.Color: s.hasColor = true; s.color = t.color; break;
                    case Kind.Size: s.size = t.size; break;
                }
                stack.Add(s);
            }
        }
        sb.Append(text, pos, text.Length - pos);
        if (sb.Length > spanStart) span(spanStart, sb.Length - spanStart, stack[^1]);
        return sb.ToString();
    }

    /// <summary>
    /// Reads what stands between '&lt;' and '&gt;'. Names ignore case but must match exactly, so
    /// "&lt;b &gt;" is text, while a value may have spaces around it or a matching pair of quotes.
    /// On false the caller ignores the tag, even if it is partly filled.
    /// </summary>
    private static bool TryReadTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            tag.closing = true;
            tag.kind = body[1..].ToString().ToLowerInvariant() switch
            {
                "b" => Kind.Bold,
                "i" => Kind.Italic,
                "color" => Kind.Color,
                "size" => Kind.Size,
                "noparse" => Kind.NoParse,
                _ => Kind.None,
            };
            return tag.kind != Kind.None;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag.kind = Kind.Bold; return true; }
        if (body.Equals("noparse", StringComparison.OrdinalIgnoreCase)) { tag.kind = Kind.NoParse; return true; }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase)) { tag.kind = Kind.Italic; return true; }
        int eq = body.IndexOf('=');
        if (eq < 0) return false;
        var name = body[..eq];
        var value = body[(eq + 1)..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!Color.TryParseHtml(value.ToString(), out var c)) return false;
            tag.kind = Kind.Color;
            tag.color = c;
            return true;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            // The invariant culture makes "12.5" read the same on every machine. Zero and negative
            // sizes are refused, which leaves the tag visible as text.
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var size) || size <= 0) return false;
            tag.kind = Kind.Size;
            tag.size = size;
            return true;
        }
        return false;
    }
}
