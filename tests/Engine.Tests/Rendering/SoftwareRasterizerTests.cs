/*
 * Draws small hand-built draw lists with the software rasterizer and checks the pixels that come
 * out: quads, blending, textures, clips, text, and last a frame captured from the headless host.
 * Most tests hand a fill callback to Render, which builds the list through Scene over a known
 * clear colour. They then compare chosen pixels with AssertPixel, or scan for bright ones with
 * Ink. Coordinates are in pixels with y growing downward, and a shape covers its left and top edge
 * but not its right and bottom one. Text appears only when a FontService is passed.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class SoftwareRasterizerTests : EngineTest
{
    /// <summary>
    /// Its channels add up to 96, and Ink repeats them in its brightness threshold, so the two must
    /// change together.
    /// </summary>
    private static readonly Color Background = Color.FromBytes(16, 32, 48);
    private static readonly Color Red = Color.FromBytes(200, 40, 60);
    private static readonly Color White = Color.FromBytes(255, 255, 255);

    /// <summary>
    /// The clear colour is set before the callback runs, so a callback may still replace it.
    /// </summary>
    private static DrawList Scene(Action<DrawList> fill)
    {
        var list = new DrawList { ClearColor = Background };
        fill(list);
        return list;
    }

    /// <summary>
    /// With the default null for fonts any text in the list is left out, so text tests must pass a
    /// FontService.
    /// </summary>
    private static Texture2D Render(Action<DrawList> fill, FontService? fonts = null, int width = 200, int height = 120) =>
        SoftwareRasterizer.Render(Scene(fill), width, height, fonts);

    /// <summary>
    /// Rounds to the nearest byte instead of truncating, so a blend that comes to 227.5 is compared
    /// as 228.
    /// </summary>
    private static (int r, int g, int b) Rgb(Color c) =>
        ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));

    /// <summary>
    /// The tolerance is in byte levels per colour channel and absorbs rounding in blending and
    /// filtering; alpha gets none.
    /// </summary>
    private static void AssertPixel(Texture2D frame, int x, int y, Color expected, string what, int tolerance = 2)
    {
        var (er, eg, eb) = Rgb(expected);
        // Pixels are stored row by row from the top, four bytes each: in a frame 200 wide, pixel
        // (50, 40) starts at (40 * 200 + 50) * 4 = 32200.
        int i = (y * frame.width + x) * 4;
        var (r, g, b) = (frame.pixels[i], frame.pixels[i + 1], frame.pixels[i + 2]);
        Assert.True(Math.Abs(r - er) <= tolerance && Math.Abs(g - eg) <= tolerance && Math.Abs(b - eb) <= tolerance,
            $"{what} at {x},{y}: wanted ({er},{eg},{eb}), got ({r},{g},{b})");
        // The finished frame must be fully opaque everywhere, even under translucent quads and
        // clear texels.
        Assert.Equal(255, frame.pixels[i + 3]);
    }

    /// <summary>
    /// The colour expected when b covers a with opacity t. Background and Red at 0.5 give (108, 36,
    /// 54). Alpha is fixed at 1 because the frame is opaque.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

    // ---- quads ----------------------------------------------------------------------------------

    [Fact]
    public void Solid_quads_cover_their_inside_and_leave_the_clear_colour_outside()
    {
        var c = new Vector2(150, 60);
        var frame = Render(l =>
        {
            // Spans x 20 to 80 and y 20 to 60 with the far edges excluded, so pixel (79, 59) is
            // the last one inside and column 80 and row 60 stay clear.
            l.Rect(new Rect(20, 20, 60, 40), Red);
            // A diamond: its centre is covered, the corners of its bounding box are not.
            l.Quad(null, c + new Vector2(0, -40), c + new Vector2(40, 0), c + new Vector2(0, 40), c + new Vector2(-40, 0), Vector2.Zero, Vector2.One, Red);
        });
        AssertPixel(frame, 50, 40, Red, "centre of the rectangle");
        AssertPixel(frame, 20, 20, Red, "first pixel of the rectangle");
        AssertPixel(frame, 79, 59, Red, "last pixel of the rectangle");
        AssertPixel(frame, 80, 40, Background, "just right of the rectangle");
        AssertPixel(frame, 50, 60, Background, "just below the rectangle");
        AssertPixel(frame, 150, 60, Red, "centre of the diamond");
        // The diamond holds points whose x and y distances from its centre add up to at most 40.
        // Here they are about 35 + 35 = 70, well outside, while (150, 22) is about 38 away and
        // inside.
        AssertPixel(frame, 115, 25, Background, "corner outside the diamond");
        AssertPixel(frame, 150, 22, Red, "near the top point of the diamond");
    }

    [Fact]
    public void A_fractional_edge_covers_part_of_its_pixel_and_quads_sharing_it_leave_no_seam()
    {
        var frame = Render(l =>
        {
            // The left edge cuts pixel 10 in half, so that pixel must be an even mix of Red and
            // the background.
            l.Rect(new Rect(10.5f, 10, 20, 20), Red);
            // Two halves meeting at x = 70.5 (as 9-slice pieces do at fractional layout positions).
            l.Rect(new Rect(50, 10, 20.5f, 20), Red);
            // Each half covers 50% of pixel 70. Blending the two coverages one after the other
            // would give only 75% red, about 154 in the red channel, and show as a seam; the pixel
            // must come out as full Red.
            l.Rect(new Rect(70.5f, 10, 20, 20), Red);
        });
        AssertPixel(frame, 10, 20, Mix(Background, Red, 0.5f), "pixel half covered", tolerance: 3);
        AssertPixel(frame, 11, 20, Red, "pixel wholly covered");
        AssertPixel(frame, 70, 20, Red, "pixel on the shared edge");
    }

    [Fact]
    public void A_quads_own_diagonal_leaves_no_hairline_gap()
    {
        // The centre slice of a 9-slice box at fractional layout positions: its diagonal runs through sample points.
        var frame = Render(l => l.Quad(null, new Vector2(956.00006f, 256), new Vector2(1010.6667f, 256), new Vector2(1010.6667f, 324),
            new Vector2(956.00006f, 324), Vector2.Zero, Vector2.One, White), width: 1040, height: 340);
        // Starts and stops one pixel inside the quad, because the fractional left and right edges
        // cover their own pixels only in part.
        for (int y = 257; y < 323; y++)
            for (int x = 957; x < 1010; x++)
                AssertPixel(frame, x, y, White, "inside the quad");
    }

    /// <summary>
    /// Each expected channel is Red + (255 - Red) * alpha. At 0.25 that is 200 + 13.75, 40 + 53.75
    /// and 60 + 48.75, which round to 214, 94 and 109.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 228, 148, 158)] // half white over red, blended with straight alpha
    [InlineData(0.25f, 214, 94, 109)]
    [InlineData(1f, 255, 255, 255)]
    public void Translucent_quads_blend_over_what_is_beneath(float alpha, int r, int g, int b)
    {
        var frame = Render(l =>
        {
            l.Rect(new Rect(20, 20, 100, 60), Red);
            // Overlaps the red quad from x 60 to 120, so the probes at x 40, 90 and 140 see red
            // alone, both layers, and white over the background.
            l.Rect(new Rect(60, 20, 100, 60), new Color(1, 1, 1, alpha));
        });
        AssertPixel(frame, 40, 50, Red, "red alone");
        AssertPixel(frame, 90, 50, Color.FromBytes((byte)r, (byte)g, (byte)b), "the overlap");
        AssertPixel(frame, 140, 50, Mix(Background, White, alpha), "over the background");
    }

    /// <summary>
    /// The order is row by row, and the last four numbers of each textured-quad case are indices
    /// into this array.
    /// </summary>
    private static readonly Color[] Corners =
    {
        Color.FromBytes(255, 0, 0), Color.FromBytes(0, 255, 0), // top-left, top-right
        Color.FromBytes(0, 0, 255), Color.FromBytes(255, 255, 0), // bottom-left, bottom-right
    };

    private static Texture2D CornerTexture()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Corners[0]); t.SetPixel(1, 0, Corners[1]);
        t.SetPixel(0, 1, Corners[2]); t.SetPixel(1, 1, Corners[3]);
        return t;
    }

    /// <summary>
    /// Swapping u0 with u1 or v0 with v1 flips the picture, so the expected corner indices swap in
    /// the same pairs.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0, 1, 2, 3)] // as stored
    [InlineData(1f, 0f, 0f, 1f, 1, 0, 3, 2)] // mirrored left to right
    [InlineData(0f, 1f, 1f, 0f, 2, 3, 0, 1)] // upside down
    public void A_textured_quad_samples_the_texel_nearest_each_corner(float u0, float v0, float u1, float v1, int tl, int tr, int bl, int br)
    {
        var texture = CornerTexture();
        var frame = Render(l => l.Quad(texture, new Vector2(20, 10), new Vector2(120, 10), new Vector2(120, 110), new Vector2(20, 110),
            new Vector2(u0, v0), new Vector2(u1, v1), White));
        // Each texel spans 50 pixels, with its centre 25 pixels in from the edge. Nearer the edge
        // than that, sampling must hold the edge texel's colour; wrapping round would mix in the
        // opposite side.
        AssertPixel(frame, 21, 11, Corners[tl], "top-left");
        AssertPixel(frame, 118, 11, Corners[tr], "top-right");
        AssertPixel(frame, 21, 108, Corners[bl], "bottom-left");
        AssertPixel(frame, 118, 108, Corners[br], "bottom-right");
        // Bilinear filtering: the middle is the mean of all four.
        AssertPixel(frame, 70, 60, Color.FromBytes(128, 128, 64), "centre", tolerance: 4);
    }

    [Fact]
    public void Textures_are_tinted_filtered_without_fringes_and_redrawn_after_apply()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, Color.FromBytes(255, 255, 255));
        // A plain average of the two texels would be (0.5, 1, 0.5) at half alpha, a green fringe;
        // the colours have to be weighted by their alpha.
        texture.SetPixel(1, 0, new Color(0, 1, 0, 0)); // invisible green: filtering must not let it show
        var tint = Color.FromBytes(255, 128, 255);
        // The list is built once and rendered twice. It refers to the texture, so the second
        // render must pick up the new pixels without the list being rebuilt.
        var list = Scene(l => l.Rect(new Rect(0, 0, 100, 20), tint, texture));
        var frame = SoftwareRasterizer.Render(list, 100, 20, null);
        AssertPixel(frame, 2, 10, tint, "tinted white");
        // Halfway across the fade: half the tint over the background, with no green from the clear texel.
        AssertPixel(frame, 50, 10, Mix(Background, tint, 0.5f), "middle of the fade", tolerance: 4);
        AssertPixel(frame, 98, 10, Background, "the clear end");

        // The tint multiplies the texel, and its blue channel is full, so blue stays (0, 0, 255)
        // after tinting.
        texture.SetPixel(0, 0, Color.FromBytes(0, 0, 255));
        texture.Apply();
        frame = SoftwareRasterizer.Render(list, 100, 20, null);
        AssertPixel(frame, 2, 10, Color.FromBytes(0, 0, 255), "blue after the change");
    }

    [Fact]
    public void A_clip_rectangle_cuts_quads_to_whole_pixels()
    {
        var frame = Render(l =>
        {
            // The edges at 50.4 and 100.4 land on 50 and 100. Column 50 is therefore drawn in full
            // and column 100 not at all, with no partly covered column at either side.
            l.PushClip(new Rect(50.4f, 20, 50, 40));
            l.Rect(new Rect(30, 0, 120, 100), Red);
            l.PopClip();
            // Lies wholly right of the clip, so it shows only if PopClip really lifted it.
            l.Rect(new Rect(150, 0, 20, 20), Red);
        });
        AssertPixel(frame, 75, 40, Red, "inside the clip");
        AssertPixel(frame, 50, 40, Red, "first clipped column (the clip rounds to 50)");
        AssertPixel(frame, 49, 40, Background, "left of the clip");
        AssertPixel(frame, 99, 40, Red, "last column inside");
        AssertPixel(frame, 100, 40, Background, "right of the clip");
        AssertPixel(frame, 75, 19, Background, "above the clip");
        AssertPixel(frame, 75, 60, Background, "below the clip");
        AssertPixel(frame, 160, 10, Red, "a later quad outside the pushed clip is not clipped");
    }

    [Fact]
    public void Quads_off_the_frame_or_with_broken_corners_draw_nothing()
    {
        // Four ways to draw nothing: wholly left of and above the frame, wholly right of it, a
        // corner that is not a number, and a quad with no height.
        var frame = Render(l =>
        {
            l.Rect(new Rect(-50, -50, 40, 40), Red);
            l.Rect(new Rect(500, 10, 40, 40), Red);
            l.Quad(null, new Vector2(float.NaN, 0), new Vector2(100, 0), new Vector2(100, 100), new Vector2(0, 100), Vector2.Zero, Vector2.One, Red);
            l.Quad(null, new Vector2(10, 10), new Vector2(90, 10), new Vector2(90, 10), new Vector2(10, 10), Vector2.Zero, Vector2.One, Red);
        }, width: 100, height: 100);
        for (int y = 0; y < 100; y += 3)
            for (int x = 0; x < 100; x += 3)
                AssertPixel(frame, x, y, Background, "nothing drawn");
    }

    /// <summary>
    /// The half-pixel sides leave columns 10 and 30 partly covered, so the comparison takes in edge
    /// coverage as well as solid fill. Rows are compared byte for byte, with no tolerance.
    /// </summary>
    [Fact]
    public void A_tall_frame_drawn_in_bands_matches_band_edges_exactly()
    {
        // The frame is drawn in bands of rows; a shape across band boundaries must look the same in every row.
        var frame = Render(l => l.Quad(null, new Vector2(10.5f, 0), new Vector2(30.5f, 0), new Vector2(30.5f, 1000), new Vector2(10.5f, 1000),
            Vector2.Zero, Vector2.One, Red), width: 40, height: 1000);
        var first = Row(frame, 0);
        for (int y = 1; y < frame.height; y++) Assert.Equal(first, Row(frame, y));
    }

    /// <summary>
    /// Copies one row out of the pixel array; at 40 pixels wide that is 160 bytes.
    /// </summary>
    private static byte[] Row(Texture2D t, int y) => t.pixels.AsSpan(y * t.width * 4, t.width * 4).ToArray();

    // ---- text -----------------------------------------------------------------------------------

    private const string Label = "₹♠ Play";

    /// <summary>Pixels clearly brighter than the background, and the box around them.</summary>
    private static (int count, int x0, int y0, int x1, int y1) Ink(Texture2D frame, int fromX = 0, int fromY = 0, int toX = int.MaxValue, int toY = int.MaxValue)
    {
        // The box starts inside out so that the first inked pixel sets all four sides. If nothing
        // is inked it stays that way, so check the count before using the box.
        int count = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        // The from limits are included and the to limits are not. Clamping to the frame lets the
        // defaults mean the whole picture.
        for (int y = Math.Max(0, fromY); y < Math.Min(frame.height, toY); y++)
            for (int x = Math.Max(0, fromX); x < Math.Min(frame.width, toX); x++)
            {
                int i = (y * frame.width + x) * 4;
                // The sum must reach 246, which is 150 above the background. White text adds up to
                // 669 at full coverage, so a pixel counts from about 22% coverage.
                if (frame.pixels[i] + frame.pixels[i + 1] + frame.pixels[i + 2] < 16 + 32 + 48 + 150) continue;
                count++;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return (count, x0, y0, x1, y1);
    }

    [Fact]
    public void A_text_run_inks_inside_its_measured_box_and_nowhere_else()
    {
        var fonts = new FontService();
        // Without this check a missing font file would show up further down as a puzzling lack of
        // ink.
        Assert.True(fonts.IsAvailable(TestFonts.Regular), "the test font is missing");
        const float size = 32f;
        float width = fonts.MeasureWidth(TestFonts.Regular, size, Label);
        float lineHeight = fonts.LineHeight(TestFonts.Regular, size);
        // The origin is the top left corner of the line's box, not a point on the baseline, so ink
        // is expected below and to the right of it.
        var origin = new Vector2(30, 40);
        var frame = Render(l => l.Text(TestFonts.Regular, size, Label, origin, White), fonts, width: 300, height: 140);

        var ink = Ink(frame);
        Assert.True(ink.count > 150, $"only {ink.count} text pixels");
        // The ink may start up to 6.4 pixels after the origin and, in the next check, end up to
        // 9.6 pixels before the measured width, which leaves room for the space around the glyphs.
        Assert.InRange(ink.x0, origin.X, origin.X + size * 0.2f);
        Assert.InRange(ink.x1, origin.X + width - size * 0.3f, origin.X + width);
        Assert.InRange(ink.y0, origin.Y, origin.Y + lineHeight * 0.4f);
        Assert.InRange(ink.y1, origin.Y + lineHeight * 0.5f, origin.Y + lineHeight);
        // Crisp: some glyph pixels are fully inked, not just smudged.
        Assert.Contains(Enumerable.Range(0, frame.width * frame.height), p => frame.pixels[p * 4] == 255 && frame.pixels[p * 4 + 2] == 255);
    }

    [Fact]
    public void Scaled_text_is_drawn_at_its_on_screen_size_and_clipped_text_stays_in_its_clip()
    {
        var fonts = new FontService();
        var origin = new Vector2(20, 20);
        var plain = Render(l => l.Text(TestFonts.Regular, 24, Label, origin, White), fonts);
        var scaled = Render(l => l.Text(TestFonts.Regular, 48, Label, origin, White, 0.5f), fonts);
        // Exact equality holds only if glyphs are rasterized at the final size, 48 * 0.5 = 24;
        // shrinking a 48 pixel picture would give different edges.
        Assert.Equal(plain.pixels, scaled.pixels);

        var clipped = Render(l =>
        {
            // Taller than the frame, so only its right edge at x 60 cuts the text, which starts at
            // x 20.
            l.PushClip(new Rect(0, 0, 60, 200));
            l.Text(TestFonts.Regular, 24, Label, origin, White);
            l.PopClip();
        }, fonts);
        Assert.True(Ink(clipped).count > 20, "the clipped part shows");
        Assert.Equal(0, Ink(clipped, fromX: 60).count);
    }

    /// <summary>
    /// An offset (dx, dy) in the unturned line ends up at (dy, -dx) from the origin. The measured
    /// width therefore runs upward from y 150, and the line height runs rightward from x 40.
    /// </summary>
    [Fact]
    public void Rotated_text_turns_counter_clockwise_about_its_origin()
    {
        var fonts = new FontService();
        const float size = 24f;
        float width = fonts.MeasureWidth(TestFonts.Regular, size, Label);
        float lineHeight = fonts.LineHeight(TestFonts.Regular, size);
        var origin = new Vector2(40, 150);
        var frame = Render(l => l.Text(TestFonts.Regular, size, Label, origin, White, 1f, 90f), fonts, width: 120, height: 200);

        // A quarter turn counter-clockwise: the line runs up from the origin, its glyphs' tops face left.
        var ink = Ink(frame);
        Assert.True(ink.count > 100, $"only {ink.count} text pixels");
        Assert.InRange(ink.x0, origin.X - 1, origin.X + lineHeight * 0.4f);
        Assert.InRange(ink.x1, origin.X + lineHeight * 0.5f, origin.X + lineHeight + 1);
        Assert.InRange(ink.y0, origin.Y - width - 1, origin.Y - width + size * 0.3f);
        Assert.InRange(ink.y1, origin.Y - size * 0.2f, origin.Y + 1);
    }

    /// <summary>
    /// A null font service must skip the text run, not throw.
    /// </summary>
    [Fact]
    public void Without_fonts_text_is_left_out()
    {
        var frame = Render(l => l.Text(TestFonts.Regular, 24, Label, new Vector2(20, 20), White), fonts: null);
        Assert.Equal(0, Ink(frame).count);
    }

    // ---- the headless host ----------------------------------------------------------------------

    [Fact]
    public void The_headless_host_saves_its_current_frame_at_the_screen_size()
    {
        var host = new HeadlessHost(new Vector2(320, 180));
        // Runs while Step builds the frame, so what it adds belongs to the frame that Capture
        // later returns.
        host.AfterBuild += l =>
        {
            l.ClearColor = Background;
            l.Rect(new Rect(10, 10, 50, 50), Red);
        };
        host.Step();
        // Compared again after Capture, which must not count as another rendered frame.
        int rendered = host.Backend.FramesRendered;

        var shot = host.Capture();
        Assert.Equal((320, 180), (shot.width, shot.height));
        AssertPixel(shot, 30, 30, Red, "the frame's quad");
        AssertPixel(shot, 100, 100, Background, "the frame's clear colour");
        Assert.Equal(rendered, host.Backend.FramesRendered);

        // The folder is new and unique to this run, so Screenshot has to create it before writing.
        var path = Path.Combine(Path.GetTempPath(), $"headless-shot-{Guid.NewGuid():N}", "frame.png");
        try
        {
            host.Screenshot(path);
            var saved = Texture2D.Decode(File.ReadAllBytes(path))!;
            // PNG is lossless, so the decoded file must match the captured pixels exactly.
            Assert.Equal(shot.pixels, saved.pixels);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
