/*
 * Checks the draw commands that UIRenderer produces for a scene. A test builds canvases, images or
 * world sprites, calls Draw() to collect a fresh DrawList, and compares the order, corners,
 * colours, texture coordinates and clip of its commands. Corner positions are window pixels with y
 * running down; for an unflipped quad p0 is the top left, p1 the top right, p2 the bottom right
 * and p3 the bottom left. Since Draw() rebuilds the list, a test can change one property and draw
 * again to see its effect alone.
 */
using System.Numerics;

namespace Engine.Tests;

public class RenderTests : UITest
{
    /// <summary>
    /// The sprite covers its whole texture, has a centred pivot and uses 100 pixels per world unit.
    /// The name goes on the texture because draw commands expose the texture, which is how the
    /// sorting test tells sprites apart.
    /// </summary>
    private static Sprite NewSprite(int w, int h, Vector4 border = default, string name = "s")
    {
        var tex = new Texture2D(w, h) { name = name };
        return new Sprite(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, border);
    }

    private static Image NewImage(Transform parent, string name, float w = 300, float h = 200, Sprite? sprite = null)
    {
        var img = Box(name, parent, 0, 0, w, h).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        return img;
    }

    private static void AssertClose(Rect expected, Rect actual) =>
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f
                    && MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");

    /// <summary>
    /// Right only for an axis-aligned quad, as it multiplies the top edge's width by the left
    /// edge's height. The absolute value keeps a mirrored quad from counting as negative.
    /// </summary>
    private static float Area(DrawCommand c) => MathF.Abs((c.p1.X - c.p0.X) * (c.p3.Y - c.p0.Y));

    /// <summary>
    /// World sprites and the camera canvas share one ranking: b (1), camera (2), a (5). The overlay
    /// has the lowest order, -5, and still comes last, because its render mode is considered before
    /// its order.
    /// </summary>
    [Fact]
    public void World_sprites_and_camera_canvases_sort_together_then_overlays_come_last()
    {
        var overlay = NewCanvas("overlay", sortingOrder: -5);
        NewImage(overlay, "o").color = new Color(0, 0, 1);
        var camCanvas = NewCanvas("camera", sortingOrder: 2, mode: RenderMode.ScreenSpaceCamera);
        NewImage(camCanvas, "c").color = new Color(0, 1, 0);
        var spriteA = new GameObject("a").AddComponent<SpriteRenderer>();
        spriteA.sprite = NewSprite(100, 100, name: "a");
        spriteA.sortingOrder = 5;
        var spriteB = new GameObject("b").AddComponent<SpriteRenderer>();
        spriteB.sprite = NewSprite(100, 100, name: "b");
        spriteB.sortingOrder = 1;
        // Images without a sprite both use the texture named "white", so the green channel tells
        // the camera canvas's image from the overlay's blue one.
        var order = Draw().Commands.Select(c => c.texture?.name == "white" ? (c.color.g > 0 ? "camera" : "overlay") : c.texture!.name).ToList();
        Assert.Equal(new[] { "b", "camera", "a", "overlay" }, order);
    }

    /// <summary>
    /// 200×100 pixels make 2×1 world units. Centred on (1, 2), the sprite spans x 0 to 2 and y 1.5
    /// to 2.5, which gives window x 640 to 784 and y 180 to 252.
    /// </summary>
    [Fact]
    public void A_sprite_is_its_pixels_over_a_hundred_world_units_through_the_camera()
    {
        var go = new GameObject("card");
        go.transform.position = new Vector3(1, 2, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = NewSprite(200, 100);
        sr.flipX = true;
        var q = Draw().Commands.Single();
        // 720 px show 10 world units: 72 px per unit; the camera looks at (0, 0).
        Assert.Equal(640 + 72 * 2f, q.p0.X, 2); // flipped: the texture's left edge is drawn on the right
        Assert.Equal(640f, q.p1.X, 2);
        Assert.Equal(360 - 72 * 2.5f, q.p0.Y, 2);
        Assert.Equal(360 - 72 * 1.5f, q.p3.Y, 2);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_and_masks_clip_their_children()
    {
        var canvas = NewCanvas();
        var group = Box("group", canvas, 0, 0, 600, 400);
        group.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Box("inner", group, 0, 0, 600, 400);
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var view = NewImage(inner, "view", 300, 150);
        // The mask still clips while its own graphic is hidden, so the view adds no command and
        // only the child's is left.
        view.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var child = NewImage(view.transform, "child", 900, 900);
        child.color = new Color(1, 1, 1, 0.8f);
        var cmds = Draw().Commands;
        var only = Assert.Single(cmds);
        // Both group alphas and the image's own multiply: 0.5 × 0.5 × 0.8 = 0.2.
        Assert.Equal(0.2f, only.color.a, 4);
        AssertClose(UIRenderer.ScreenRectOf(view.rectTransform), only.clip!.Value);

        // At zero alpha the commands are left out of the list altogether, not emitted as
        // transparent ones.
        group.GetComponent<CanvasGroup>()!.alpha = 0;
        Assert.Empty(Draw().Commands);
    }

    [Fact]
    public void A_nested_canvas_with_override_sorting_draws_in_its_own_turn()
    {
        var low = NewCanvas("low", 0);
        var popup = NewImage(low, "popup");
        popup.color = Color.red;
        var nested = popup.gameObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        NewImage(NewCanvas("mid", 5), "mid").color = Color.green;
        Assert.Equal(new[] { 1f, 0f }, Draw().Commands.Select(c => c.color.g)); // green (5), then red (10)
        // Without the override the nested canvas's order of 10 no longer counts: the popup draws
        // with its parent at 0, so red now comes before green (5).
        nested.overrideSorting = false;
        Assert.Equal(new[] { 0f, 1f }, Draw().Commands.Select(c => c.color.g));
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_a_null_sprite_is_a_plain_rectangle()
    {
        var canvas = NewCanvas();
        var img = NewImage(canvas, "panel", 600, 300, NewSprite(64, 64, new Vector4(15, 15, 15, 15)));
        img.type = Image.Type.Sliced;
        var quads = Draw().Commands;
        Assert.Equal(9, quads.Count);
        var corner = quads[0]; // top-left: 15 canvas px = 10 window px square, 15 texture px
        Assert.Equal(10f, corner.p1.X - corner.p0.X, 3);
        Assert.Equal(10f, corner.p3.Y - corner.p0.Y, 3);
        Assert.Equal(new Vector2(15 / 64f, 15 / 64f), corner.uv1);
        // Dropping the centre leaves the eight border pieces.
        img.fillCenter = false;
        Assert.Equal(8, Draw().Count);

        // The type is still Sliced and fillCenter still false, yet without a sprite there are no
        // borders to cut, so one full white quad is drawn.
        img.sprite = null;
        var plain = Assert.Single(Draw().Commands);
        Assert.Same(Texture2D.whiteTexture, plain.texture);
        AssertClose(UIRenderer.ScreenRectOf(img.rectTransform), Rect.MinMax(plain.p0.X, plain.p0.Y, plain.p2.X, plain.p2.Y));
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.6f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.7f)]
    public void Filled_images_cover_the_fill_amount_of_their_rectangle(Image.FillMethod method, int origin, float amount)
    {
        var canvas = NewCanvas();
        var img = NewImage(canvas, "timer", 300, 300, NewSprite(64, 64));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        var full = 200f * 200f; // 300 canvas px = 200 window px
        // Summing areas works only if the pieces do not overlap. A fill of 0.25 should cover
        // 10,000 of the 40,000 square pixels, give or take 800.
        float covered = Draw().Commands.Sum(Area);
        Assert.InRange(covered / full, amount - 0.02f, amount + 0.02f);
    }

    [Fact]
    public void Radial_fill_starts_at_its_origin_and_runs_clockwise()
    {
        var canvas = NewCanvas();
        var img = NewImage(canvas, "timer", 300, 300);
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        img.fillOrigin = (int)Image.Origin360.Top;
        img.fillAmount = 0.25f; // clockwise from the top: the upper-right quarter
        var r = UIRenderer.ScreenRectOf(img.rectTransform);
        foreach (var q in Draw().Commands)
        {
            // With y running down, "upper right" means a left edge at or past the centre's x and a
            // bottom edge at or above the centre's y. The 0.01 absorbs rounding.
            Assert.True(q.p0.X >= r.center.X - 0.01f && q.p3.Y <= r.center.Y + 0.01f, $"strip outside the upper-right quarter: {q.p0}..{q.p2}");
        }
    }
}
