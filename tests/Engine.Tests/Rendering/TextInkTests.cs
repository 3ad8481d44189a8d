/*
 * Renders short strings to ink masks with TextInk and checks that each mask is cut tight to its
 * glyphs, and that text without ink gives null.
 */
namespace Engine.Tests.Rendering;

public class TextInkTests
{
    [Fact]
    public void Text_ink_is_cut_to_its_bounds_and_narrows_on_request()
    {
        var one = TextInk.Render(TestFonts.Bold, "1", 100)!;
        var ten = TextInk.Render(TestFonts.Bold, "10", 100)!;
        var narrow = TextInk.Render(TestFonts.Bold, "10", 100, 0.5f)!;
        // A bold "1" at a 100 px em stands about 73 px (the cap height) with ink to its edges.
        Assert.InRange(one.height, 70, 76);
        // Ink in row 0, and in column 0 on the next line, shows that no empty margin is left
        // there.
        Assert.Contains(Enumerable.Range(0, one.width), x => one[x, 0] > 0.5f);
        Assert.Contains(Enumerable.Range(0, one.height), y => one[0, y] > 0.5f);
        Assert.InRange(ten.width, one.width * 2, one.width * 3);
        Assert.Equal(ten.height, narrow.height);
        // The factor 0.5 halves the width only; the height stays equal.
        Assert.InRange(narrow.width, ten.width / 2 - 2, ten.width / 2 + 2);
    }

    [Fact]
    public void No_ink_gives_no_mask()
    {
        // Blank text, empty text and a missing font file all give null, not an exception.
        Assert.Null(TextInk.Render(TestFonts.Bold, " ", 100));
        Assert.Null(TextInk.Render(TestFonts.Bold, "", 100));
        Assert.Null(TextInk.Render(new Font("missing", "/nonexistent/font.ttf"), "A", 100));
    }
}
