using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>What an opaque picture drawn later hides whole is taken out of the drawing; everything else stays.</summary>
public class CoveredQuadTests
{
    private static readonly Texture2D Opaque = new(4, 4) { name = "opaque" };
    private static readonly Texture2D SeeThrough = new(4, 4) { name = "see-through" };
    private static bool IsOpaque(Texture2D t) => t == Opaque || t == Texture2D.whiteTexture;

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
}
