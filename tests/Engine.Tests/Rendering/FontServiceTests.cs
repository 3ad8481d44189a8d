/*
 * Checks how FontService turns a font, a size and a string into widths, line heights, ink boxes
 * and pen positions. The tests compare results with each other (longer against shorter text, bold
 * against regular, one size against another) and use fixed numbers where the font's own metrics
 * give them. Layout and MeasureWidth have to agree, since one places the glyphs and the other
 * reserves their room. The last tests cover fonts that are missing or cannot be parsed, where
 * measuring must still give positive sizes instead of throwing.
 */
namespace Engine.Tests.Rendering;

public class FontServiceTests
{
    /// <summary>
    /// xUnit builds the class anew for every test case, so no case sees what another has loaded
    /// into the service.
    /// </summary>
    private readonly FontService fonts = new();

    [Theory]
    [InlineData("Hello World")]
    [InlineData("₹ 1,250.00 ♠♥♦♣")]
    [InlineData("Wallet balance")]
    public void Widths_grow_with_every_character_added(string text)
    {
        float last = 0f;
        // Prefixes are cut by UTF-16 unit, which is fine while the samples hold no surrogate
        // pairs. The first prefix is compared with 0, so a single character must already have
        // width.
        for (int n = 1; n <= text.Length; n++)
        {
            var w = fonts.MeasureWidth(TestFonts.Regular, 24, text[..n]);
            Assert.True(w > last, $"'{text[..n]}' measured {w}, not more than '{text[..(n - 1)]}' at {last}");
            last = w;
        }
    }

    [Fact]
    public void Empty_text_is_zero_wide_and_a_trailing_space_counts()
    {
        Assert.Equal(0f, fonts.MeasureWidth(TestFonts.Regular, 24, ""));
        Assert.True(fonts.MeasureWidth(TestFonts.Regular, 24, "a ") > fonts.MeasureWidth(TestFonts.Regular, 24, "a"));
    }

    [Theory]
    [InlineData("₹")]
    [InlineData("♠")]
    [InlineData("♥")]
    [InlineData("♦")]
    [InlineData("♣")]
    [InlineData("é")]
    public void Rupee_and_suit_symbols_have_real_glyphs(string symbol)
    {
        foreach (var font in new[] { TestFonts.Regular, TestFonts.Bold })
        {
            Assert.True(fonts.MeasureWidth(font, 24, symbol) > 0f);
            // Positive width alone proves little, because a missing glyph may still advance the
            // pen; the height of the ink tells that something is drawn. A null box throws here and
            // fails the test.
            var ink = fonts.InkBounds(font, 24, symbol)!.Value;
            Assert.True(ink.y1 - ink.y0 > 5f, $"{symbol} in {font.name} has no ink: {ink}");
        }
    }

    [Fact]
    public void A_character_the_font_lacks_draws_no_ink()
    {
        // The check above means something only if a missing glyph is told apart from a present one.
        var ink = fonts.InkBounds(TestFonts.Regular, 24, "\u4e00")!.Value;
        Assert.Equal(0f, ink.y1 - ink.y0);
    }

    [Fact]
    public void Measurement_is_repeatable_within_and_across_services()
    {
        var other = new FontService();
        foreach (var text in new[] { "Teen Patti", "₹♠", "Join table" })
            foreach (var size in new[] { 12f, 24f, 37.5f })
            {
                var first = fonts.MeasureWidth(TestFonts.Regular, size, text);
                // The comparisons are exact: a repeated call must give the very same float, and so
                // must a service that has measured nothing before.
                Assert.Equal(first, fonts.MeasureWidth(TestFonts.Regular, size, text));
                Assert.Equal(first, other.MeasureWidth(TestFonts.Regular, size, text));
            }
    }

    [Fact]
    public void Sizes_are_em_sizes_and_glyph_images_use_whole_pixel_sizes()
    {
        // DejaVu Sans: ascender 1901, descender -483, no line gap, 2048 units per em.
        Assert.Equal(28, fonts.PixelSize(TestFonts.Regular, 24));
        // PixelSize rounds the line height to the nearest pixel: 24 × 2384 / 2048 = 27.94 and 24.2
        // × 2384 / 2048 = 28.17 both give 28. Rounding up would make the second 29.
        Assert.Equal(28, fonts.PixelSize(TestFonts.Regular, 24.2f));
        // The line height here is about 0.012, which would round to 0; the result never falls
        // below one pixel.
        Assert.Equal(1, fonts.PixelSize(TestFonts.Regular, 0.01f));
        Assert.Equal(24f * 2384 / 2048, fonts.LineHeight(TestFonts.Regular, 24), 3);
    }

    [Theory]
    [InlineData("Hello", 24f, 48f)]
    [InlineData("₹ 2,000 Join", 36f, 24f)]     // a reference-size layout scaled to a 1280×720 window
    [InlineData("AVAWAY", 17.3f, 40.1f)]
    public void Widths_scale_exactly_with_the_size(string text, float a, float b)
    {
        float wa = fonts.MeasureWidth(TestFonts.Regular, a, text), wb = fonts.MeasureWidth(TestFonts.Regular, b, text);
        // Holds only if widths are computed from unrounded sizes: 24 to 48 must double the width
        // to three decimals, which advances snapped to whole pixels would miss.
        Assert.Equal(wa * (b / a), wb, 3);
    }

    [Fact]
    public void Kerning_pulls_pairs_together()
    {
        float pair = fonts.MeasureWidth(TestFonts.Regular, 40, "AV");
        // The pair must be narrower than its two letters measured apart by more than one unit, so
        // rounding noise cannot pass for kerning.
        Assert.True(pair < fonts.MeasureWidth(TestFonts.Regular, 40, "A") + fonts.MeasureWidth(TestFonts.Regular, 40, "V") - 1f);
    }

    [Fact]
    public void Layout_gives_one_pen_per_character_ending_at_the_measured_width()
    {
        var glyphs = new List<GlyphPlacement>();
        const string text = "a\U00020000b\tc"; // a character beyond the BMP that the font lacks, and a control character
        float width = fonts.Layout(TestFonts.Regular, 20, text, glyphs);

        Assert.Equal(fonts.MeasureWidth(TestFonts.Regular, 20, text), width);
        // Start and length count UTF-16 units: the character beyond the BMP fills 1 and 2, so b
        // starts at 3. The tab at 4 gets no entry, and c follows at 5.
        Assert.Equal([(0, 1), (1, 2), (3, 1), (5, 1)], glyphs.Select(g => (g.start, g.length)));
        Assert.Equal(0f, glyphs[0].pen);
        Assert.True(glyphs.Zip(glyphs.Skip(1)).All(p => p.First.pen < p.Second.pen));
        // The missing character takes a space's room; the tab takes none.
        Assert.Equal(fonts.MeasureWidth(TestFonts.Regular, 20, "a b"), glyphs[3].pen, 3);
    }

    [Fact]
    public void Bold_is_wider_than_regular()
    {
        Assert.True(fonts.MeasureWidth(TestFonts.Bold, 24, "Play now") > fonts.MeasureWidth(TestFonts.Regular, 24, "Play now"));
    }

    [Fact]
    public void A_missing_font_file_still_gives_a_usable_rough_layout()
    {
        // The random name makes sure that no such file exists.
        var missing = new Font("missing", Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid() + ".ttf"));
        Assert.False(fonts.IsAvailable(missing));
        Assert.True(fonts.MeasureWidth(missing, 20, "abc") > fonts.MeasureWidth(missing, 20, "ab"));
        Assert.True(fonts.LineHeight(missing, 20) > 0f);
        // No font object comes back although the measurements above work, so code that draws has
        // to handle null.
        Assert.Null(fonts.GetFont(missing, 20));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, (byte)'h', (byte)'e', (byte)'a', (byte)'d', 0, 0, 0, 0, 0, 0, 0, 200, 0, 0, 0, 4 })]
    public void Unreadable_font_tables_are_refused(byte[] bytes)
    {
        // Unreadable bytes are reported as null, not by an exception.
        Assert.Null(FontService.ReadMetrics(bytes));
        var path = Path.Combine(Path.GetTempPath(), $"broken-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, bytes);
        try
        {
            var broken = new Font("broken", path);
            Assert.False(fonts.IsAvailable(broken));
            Assert.True(fonts.MeasureWidth(broken, 20, "ab") > 0f);
        }
        finally { File.Delete(path); }
    }
}
