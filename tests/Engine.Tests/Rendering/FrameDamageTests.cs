using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>What the retained frame draws again when the next draw list differs from the one it holds.</summary>
[Trait("Area", "Render")]
public class FrameDamageTests
{
    private static readonly FontService Fonts = new();
    private static readonly Texture2D Picture = Solid();

    private static Texture2D Solid()
    {
        var t = new Texture2D(4, 4);
        t.Fill(Color.FromBytes(0, 0, 255));
        return t;
    }

    /// <summary>A screen of 400×300: a background, two boxes, a picture and a line of text, with one change applied.</summary>
    private static DrawList Screen(string change = "")
    {
        var list = new DrawList { ScreenSize = new Vector2(400, 300), ClearColor = change == "clear" ? Color.black : Color.white };
        list.Rect(new Rect(0, 0, 400, 300), Color.FromBytes(10, 60, 40));
        list.Rect(change == "move" ? new Rect(30, 20, 40, 40) : new Rect(20, 20, 40, 40), Color.FromBytes(200, 40, 60));
        if (change == "insert") list.Rect(new Rect(200, 200, 10, 10), Color.FromBytes(255, 255, 255));
        list.Rect(new Rect(300, 20, 40, 40), Color.FromBytes(255, 255, 255), Picture);
        list.Text(TestFonts.Regular, 20, change == "text" ? "13" : "12", new Vector2(100, 150), Color.FromBytes(255, 255, 0));
        if (change == "panel") list.Rect(new Rect(0, 0, 400, 200), new Color(0, 0, 0, 0.5f));
        return list;
    }

    [Theory]
    [InlineData("", true, "")]
    [InlineData("move", true, "19,19,52,42")] // the old place and the new, a pixel around each
    [InlineData("insert", true, "199,199,12,12")]
    [InlineData("text", true, "text")]
    [InlineData("clear", false, "")] // another clear colour: the whole frame
    [InlineData("panel", false, "")] // more than half the screen changed: drawn whole
    public void Only_what_changed_is_drawn_again(string change, bool partial, string expected)
    {
        var damage = new FrameDamage();
        Assert.False(damage.Compare(Screen(), Fonts), "nothing held yet: the first frame is drawn whole");
        damage.Hold(Screen());

        Assert.Equal(partial, damage.Compare(Screen(change), Fonts));
        if (!partial) return;
        if (expected == "") { Assert.Empty(damage.Rects); return; }
        var r = Assert.Single(damage.Rects);
        if (expected == "text")
        {
            // The line's whole box, with room for glyphs that overhang it, and nothing of the boxes beside it.
            Assert.True(r.xMin <= 100 && r.yMin <= 150 && r.xMax >= 100 + Fonts.MeasureWidth(TestFonts.Regular, 20, "13") && r.yMax >= 150 + Fonts.LineHeight(TestFonts.Regular, 20), r.ToString());
            Assert.True(r.xMin > 60 && r.xMax < 300, r.ToString());
            return;
        }
        var want = expected.Split(',').Select(float.Parse).ToArray();
        Assert.Equal((want[0], want[1], want[2], want[3]), (r.x, r.y, r.width, r.height));
    }

    [Fact]
    public void A_picture_changed_since_it_was_drawn_is_drawn_again_and_changes_far_apart_stay_apart()
    {
        var damage = new FrameDamage();
        var before = Screen();
        damage.Hold(before);
        Picture.Fill(Color.FromBytes(0, 255, 0));
        Picture.Apply();
        var moved = Screen("move");
        Assert.True(damage.Compare(moved, Fonts));
        Assert.Equal(2, damage.Rects.Count);
        Assert.Contains(damage.Rects, r => r.xMin <= 300 && r.xMax >= 340 && r.yMin <= 20 && r.yMax >= 60);
        Assert.Contains(damage.Rects, r => r.xMin <= 20 && r.xMax >= 70 && r.xMax < 300);
    }
}
