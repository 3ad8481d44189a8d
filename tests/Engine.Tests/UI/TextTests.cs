using System.Numerics;

namespace Engine.Tests;

public class TextTests : UITest
{
    /// <summary>
    /// Each call adds another canvas to the same scene, so after a second call Runs() returns the
    /// text of both labels.
    /// </summary>
    private static Text Label(string text, float w = 600, float h = 300, int size = 20)
    {
        var canvas = NewCanvas();
        var t = Box("label", canvas, 0, 0, w, h).gameObject.AddComponent<Text>();
        t.fontSize = size;
        t.text = text;
        return t;
    }

    private static List<DrawCommand> Runs() => Draw().Commands.Where(c => c.kind == DrawKind.Text).ToList();

    /// <summary>
    /// Expected strings join the runs with "|", so a bar marks a change of style. The plain space
    /// between two tagged words is a run of its own, while unknown, unclosed or malformed tags stay
    /// in the text and cause no split.
    /// </summary>
    [Theory]
    [InlineData("<b>Hi</b> <color=#FF0000>red</color>", "Hi| |red")]
    [InlineData("<size=40>big</size>small", "big|small")]
    [InlineData("<u>under</u> <b>open", "<u>under</u> <b>open")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<b><i>x</b></i>", "<b>|x</b>")] // only the properly nested pair is read
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x</color>")]
    public void Rich_text_tags_style_runs_and_anything_else_shows_as_written(string text, string expected)
    {
        Label(text);
        Fonts.Bold = new Font("bold", "/nonexistent-bold.ttf"); // a bold face: no faux-bold second pass
        try { Assert.Equal(expected, string.Join("|", Runs().Select(r => r.text))); }
        finally { Fonts.Bold = null; }
    }

    [Fact]
    public void Tags_set_colour_size_and_a_faux_bold_when_there_is_no_bold_face()
    {
        Fonts.Bold = null;
        var label = Label("<color=#00FF0080>g</color><size=40>B</size><b>b</b>");
        label.color = new Color(1, 1, 1, 0.5f);
        var runs = Runs();
        // The tag's alpha multiplies with the label's: 80 hex is 128, so 0.5 × 128 / 255 is about
        // 0.25.
        Assert.Equal(new Color(0, 1, 0, 0.5f * 128 / 255f), runs[0].color);
        Assert.Equal(40 * 2f / 3f, runs[1].fontSize, 3);
        Assert.Equal(2, runs.Count(r => r.text == "b")); // drawn twice, a pixel apart
    }

    [Fact]
    public void Text_wraps_at_the_width_and_truncates_or_overflows_vertically()
    {
        // 11 px per character, 24 px per line; 220 px holds 20 characters.
        var label = Label("one two three four five six seven eight", w: 220, h: 50);
        // "one two three four" has 18 characters and adding " five" would make 23. The second line
        // is exactly 20, so a line that just fills the width is not broken.
        Assert.Equal(new[] { "one two three four", "five six seven eight" }, Runs().Select(r => r.text));
        Assert.Equal(48f, label.preferredHeight, 3);
        // The preferred width is that of the whole text on one line, 39 characters or 429, even
        // though the rectangle is only 220 wide.
        Assert.Equal(39 * 11f, label.preferredWidth, 3);

        // 110 holds 10 characters, so "seven eight" with 11 has to split, giving five lines. Only
        // two lines of 24 fit into a height of 50.
        label.rectTransform.sizeDelta = new Vector2(110, 50);
        Assert.Equal(2, Runs().Count); // five lines, two fit
        label.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(new[] { "one two", "three four", "five six", "seven", "eight" }, Runs().Select(r => r.text));

        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(Runs());
        label.text = "averyveryverylongword";
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        // A word longer than the line is cut by characters: 21 become 10, 10 and 1.
        Assert.Equal(new[] { "averyveryv", "erylongwor", "d" }, Runs().Select(r => r.text));
    }

    /// <summary>
    /// fx and fy are the shares of the spare space placed before the text. Centred, the 29.3 pixel
    /// wide text in a 400 pixel rectangle starts (400 - 29.3) × 0.5, or about 185.3 pixels, from
    /// the left edge.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1, 1)]
    public void Alignment_places_the_block_inside_the_rectangle(TextAnchor anchor, float fx, float fy)
    {
        var label = Label("abcd", w: 600, h: 300);
        label.alignment = anchor;
        var rect = UIRenderer.ScreenRectOf(label.rectTransform);
        var run = Runs().Single();
        float s = 2f / 3f, textW = 44 * s, textH = 24 * s;
        Assert.Equal(rect.xMin + (rect.width - textW) * fx, run.origin.X, 2);
        Assert.Equal(rect.yMin + (rect.height - textH) * fy, run.origin.Y, 2);
        Assert.Equal(20 * s, run.fontSize, 3);
    }

    [Fact]
    public void Newlines_break_lines_and_best_fit_picks_the_largest_size_that_fits()
    {
        var label = Label("ab\ncd", w: 600, h: 300);
        Assert.Equal(new[] { "ab", "cd" }, Runs().Select(r => r.text));
        label.text = "abcdefghij"; // at size s: 5.5·s wide, 1.2·s tall
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 10;
        label.resizeTextMaxSize = 300;
        // Wrapping is off so that the text must fit on one line. The width then sets the limit:
        // 109.09 is rounded down to 109, whose line height of about 131 is well within 300.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(109 * 2f / 3f, Runs().Single().fontSize, 3); // 600 / 5.5 = 109.09
    }

    // 11 px per character, 24 px per line.
    [Theory]
    [InlineData("short", 220, 30, false, "short")]
    [InlineData("A very long player name indeed", 110, 30, false, "A very lo…")] // no wrapping: one line of 10 characters
    [InlineData("one two three four five six seven eight", 220, 50, true, "one two three four five six seven eight")] // two lines fit
    [InlineData("one two three four five six seven eight", 220, 30, true, "one two three four…")] // one line fits
    [InlineData("<b>Bold</b> and long text here", 110, 30, false, "<b>Bold</b> and…")] // never cut inside a tag
    [InlineData("abcdef", 5, 30, false, "…")] // nothing fits: the ellipsis alone
    public void Ellipsis_cuts_a_text_that_does_not_fit_and_ends_its_last_visible_line_with_it(string text, float w, float h, bool wrap, string shown)
    {
        var label = Label(text, w, h);
        label.horizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        label.ellipsis = true;
        // The ellipsis takes up a character's width itself: in 110, nine letters and "…" make ten.
        // In the tagged case only visible characters count, and the space before the cut is
        // dropped.
        Assert.Equal(shown, label.shownText);
        // Cutting changes only what is shown; the assigned text keeps its full length.
        Assert.Equal(text, label.text);
        var drawn = string.Join(" ", Runs().Select(r => r.text));
        // Runs are joined with spaces and carry no tags, so a cut text can be compared only by its
        // ending.
        Assert.EndsWith(shown.EndsWith('…') ? "…" : shown, drawn);
        label.ellipsis = false;
        Assert.Equal(text, label.shownText);
    }

    [Fact]
    public void Ellipsis_cuts_again_when_a_setting_other_than_the_text_or_rectangle_changes()
    {
        // 220 x 50 holds two lines of 20 characters: wrapped, the text fits whole; on one line it must be cut.
        var text = "one two three four five six seven eight";
        var label = Label(text, 220, 50);
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        label.ellipsis = true;
        Assert.Equal(text, label.shownText);
        // On one line the 39 characters need 429 of the 220 available, so the overflow mode alone
        // must trigger a new cut. Switching back has to start from the full text, not from the
        // shortened one.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal("one two three four…", label.shownText);
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        Assert.Equal(text, label.shownText);
    }

    /// <summary>
    /// The samples include tags that would hide, enlarge or embolden text, and noparse tags in
    /// either case that could end the escaping early.
    /// </summary>
    [Theory]
    [InlineData("<color=#00000000>hidden</color>")]
    [InlineData("<size=500>huge</size> and <b>bold</b>")]
    [InlineData("a</noparse><b>b</b>")]
    [InlineData("</NOPARSE>x<noparse>")]
    [InlineData("<noparse><i>y</i></noparse>")]
    [InlineData("ends in <")]
    [InlineData("1 < 2 > 0")]
    [InlineData("no tags at all")]
    public void Escaped_text_shows_every_character_as_written_in_the_label_s_own_style(string text)
    {
        var label = Label(PlainText.Escape(text));
        label.color = Color.white;
        var runs = Runs();
        // Escaping may divide the text into several runs, so they are joined before comparing.
        // They are also collected before the second label below adds its own.
        Assert.Equal(text, string.Concat(runs.Select(r => r.text)));
        Assert.All(runs, r =>
        {
            Assert.Equal(Color.white, r.color);
            Assert.Equal(20 * 2f / 3f, r.fontSize, 3);
        });
        Assert.Equal(text, label.displayedText);
        // Measured as the plain text is.
        var plain = Label(text);
        // With rich text off, tags count as ordinary characters, which gives the width the escaped
        // label has to match.
        plain.supportRichText = false;
        Assert.Equal(plain.preferredWidth, label.preferredWidth, 3);
    }

    [Fact]
    public void A_noparse_span_keeps_the_style_around_it_and_an_unclosed_one_runs_to_the_end()
    {
        Fonts.Bold = new Font("bold", "/nonexistent-bold.ttf");
        try
        {
            // The first span sits inside the colour tag, so its literal "<b>y</b>" stays red. The
            // second opens after the colour has closed and is never closed itself, so "<i>" is
            // shown literally in the label's own colour.
            Label("<color=#FF0000>x <noparse><b>y</b></noparse></color><noparse><i>");
            var runs = Runs();
            Assert.Equal("x |<b>y</b>|<i>", string.Join("|", runs.Select(r => r.text)));
            Assert.Equal((new Color(1, 0, 0), new Color(1, 0, 0)), (runs[0].color, runs[1].color));
            Assert.NotEqual(runs[1].color, runs[2].color);
        }
        finally { Fonts.Bold = null; }
    }

    [Fact]
    public void An_escaped_text_cut_with_an_ellipsis_still_shows_as_written()
    {
        // 11 px per character: 110 px hold 10.
        var text = "<b>x</b> <color=red>long</color> text";
        var label = Label(PlainText.Escape(text), 110, 30);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.ellipsis = true;
        // The first 8 characters and the ellipsis make 9. The tenth place would hold the space,
        // which is trimmed before the ellipsis.
        Assert.Equal(text[..8] + "…", label.displayedText); // "<b>x</b> " and the ellipsis: the space goes
        Assert.Equal(text[..8] + "…", string.Concat(Runs().Select(r => r.text)));
    }
}
