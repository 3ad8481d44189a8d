using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>What an opaque picture drawn later hides whole is taken out of the drawing; everything else stays.</summary>
public class CoveredQuadTests
{
    private static readonly Texture2D Opaque = new(4, 4) { name = "opaque" };
    private static readonly Texture2D SeeThrough = new(4, 4) { name = "see-through" };
    private static bool IsOpaque(Texture2D t, Vector2 uv0, Vector2 uv1) => t == Opaque || t == Texture2D.whiteTexture;

    [Theory]
    [InlineData(110, 110, 50, 50, true, "inside the cover")]
    [InlineData(95, 110, 50, 50, false, "reaching past its left edge")]
    [InlineData(100, 100, 200, 200, false, "the cover's own size: its soft edge shows what is under it")]
    public void A_quad_under_an_opaque_picture_is_dropped_only_when_hidden_whole(float x, float y, float w, float h, bool dropped, string what)
    {
        var list = new DrawList();
        list.Rect(new Rect(x, y, w, h), Color.red);
        list.Rect(new Rect(100, 100, 200, 200), Color.white, Opaque);
        list.DropCovered(IsOpaque);
        Assert.True(list.Count == (dropped ? 1 : 2), what);
    }

    [Fact]
    public void Text_what_is_drawn_after_and_what_lies_under_a_see_through_or_faded_picture_stay()
    {
        var list = new DrawList();
        list.Rect(new Rect(110, 110, 20, 20), Color.red);                       // under the see-through picture only
        list.Text(new Font("any", "any.ttf"), 20, "hi", new Vector2(120, 120), Color.white);  // text is never dropped
        list.Rect(new Rect(100, 100, 200, 200), Color.white, SeeThrough);
        list.Rect(new Rect(100, 100, 200, 200), new Color(1, 1, 1, 0.5f), Opaque); // faded: not a cover
        list.Rect(new Rect(150, 150, 20, 20), Color.red);                       // drawn after the covers
        list.DropCovered(IsOpaque);
        Assert.Equal(5, list.Count);

        var turned = new DrawList();
        turned.Rect(new Rect(110, 110, 20, 20), Color.red);
        var c = new Vector2(200, 200);
        turned.Quad(Opaque, c + new Vector2(0, -150), c + new Vector2(150, 0), c + new Vector2(0, 150), c + new Vector2(-150, 0), Vector2.Zero, Vector2.One, Color.white);
        turned.DropCovered(IsOpaque);
        Assert.Equal(2, turned.Count); // a turned picture hides no rectangle that its bounds might suggest
    }

    [Fact]
    public void A_large_plain_layer_is_drawn_only_around_the_opaque_picture_above_it()
    {
        var list = new DrawList();
        list.Rect(new Rect(0, 0, 1000, 800), new Color(0, 0, 0, 0.6f)); // a pop-up's dim
        list.Rect(new Rect(200, 100, 400, 300), Color.white, Opaque);
        list.DropCovered(IsOpaque);
        var pieces = list.Commands.Take(list.Count - 1).ToList();
        Assert.Equal(4, pieces.Count);
        float area = pieces.Sum(p => (p.p2.X - p.p0.X) * (p.p2.Y - p.p0.Y));
        Assert.Equal(1000f * 800f - 398f * 298f, area); // all but the picture's inside (its one-pixel rim keeps the dim under it)
        Assert.All(pieces, p => Assert.Equal(new Color(0, 0, 0, 0.6f), p.color));
        Assert.Same(Opaque, list.Commands[^1].texture);
    }

    [Fact]
    public void Only_the_opaque_part_of_a_picture_hides_what_is_under_it()
    {
        // A rounded box: opaque but for its corners (here: the left tenth of the texture).
        static bool Region(Texture2D t, Vector2 uv0, Vector2 uv1) => t == SeeThrough && MathF.Min(uv0.X, uv1.X) >= 0.1f;
        var list = new DrawList();
        list.Rect(new Rect(110, 110, 20, 20), Color.red);
        list.Rect(new Rect(210, 110, 20, 20), Color.red);
        list.Quad(SeeThrough, new Vector2(100, 100), new Vector2(200, 100), new Vector2(200, 200), new Vector2(100, 200), new Vector2(0, 0), new Vector2(0.1f, 1), Color.white); // the corner slice
        list.Quad(SeeThrough, new Vector2(200, 100), new Vector2(300, 100), new Vector2(300, 200), new Vector2(200, 200), new Vector2(0.1f, 0), new Vector2(1, 1), Color.white); // the centre slice
        list.DropCovered(Region);
        Assert.Equal(3, list.Count);
        Assert.Equal(110f, list.Commands[0].p0.X); // under the see-through corner: kept
    }
}
