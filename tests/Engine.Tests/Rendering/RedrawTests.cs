using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// The window draws a frame only when its drawing differs from the one on screen. These drive real UI through
/// the engine's frames and check that every kind of visible change is seen, and that an idle screen is not.
/// </summary>
public class RedrawTests : UITest
{
    private DrawList _shown = new(), _next = new();

    /// <summary>Runs a frame and builds its drawing as the window does; true when the window would draw it.</summary>
    private bool FrameChanged()
    {
        Frames();
        _next.Clear();
        _next.ScreenSize = new Vector2(Screen.width, Screen.height);
        UIRenderer.BuildDrawList(_next, _next.ScreenSize);
        if (_next.Matches(_shown)) return false;
        _next.MarkDrawn();
        (_next, _shown) = (_shown, _next);
        return true;
    }

    private void AssertSettles(string after)
    {
        Assert.False(FrameChanged(), $"a frame after {after} looks the same and is not drawn again");
    }

    [Fact]
    public void Each_kind_of_visible_change_draws_and_an_idle_screen_does_not()
    {
        var canvas = NewCanvas();
        var box = Box("Box", canvas, 0, 0, 200, 100);
        var image = box.gameObject.AddComponent<Image>();
        var picture = new Texture2D(4, 4);
        picture.Fill(Color.FromBytes(0, 0, 255));
        var pictured = Box("Picture", canvas, 300, 0, 64, 64).gameObject.AddComponent<Image>();
        pictured.sprite = Sprite.Create(picture);
        var label = Box("Label", canvas, 0, 200, 400, 60).gameObject.AddComponent<Text>();
        label.text = "Hello";

        Assert.True(FrameChanged(), "the first frame");
        for (int i = 0; i < 5; i++) AssertSettles("nothing happened");

        var changes = new (string what, Action change)[]
        {
            ("a move", () => box.anchoredPosition = new Vector2(10, 0)),
            ("a tint", () => image.color = Color.FromBytes(200, 40, 60)),
            ("new text", () => label.text = "Hello again"),
            ("a hidden object", () => label.gameObject.SetActive(false)),
            ("a shown object", () => label.gameObject.SetActive(true)),
            ("a texture's new pixels", () => { picture.Fill(Color.FromBytes(0, 255, 0)); picture.Apply(); }),
            ("a new object", () => Box("Late", canvas, -300, 0, 50, 50).gameObject.AddComponent<Image>()),
            ("a resize", () => Screen.width = 1000),
        };
        foreach (var (what, change) in changes)
        {
            change();
            Assert.True(FrameChanged(), what + " is drawn");
            AssertSettles(what);
        }

        // Pixels set without Apply are not uploaded either: nothing to draw.
        picture.Fill(Color.FromBytes(255, 0, 0));
        AssertSettles("pixels set but not applied");
    }

    [Fact]
    public void A_running_tween_draws_every_frame_until_it_ends()
    {
        var box = Box("Box", NewCanvas(), 0, 0, 200, 100);
        box.gameObject.AddComponent<Image>();
        FrameChanged();
        box.DOAnchorPosX(300, 0.5f);
        for (int i = 0; i < 25; i++) Assert.True(FrameChanged(), $"tween frame {i}");
        Frames(10);
        FrameChanged();
        AssertSettles("the tween ended");
    }

    [Fact]
    public void A_focused_field_draws_its_caret_blink_and_stays_still_between_blinks()
    {
        var rt = Box("Field", NewCanvas(), 0, 0, 500, 80);
        rt.gameObject.AddComponent<Image>();
        var field = rt.gameObject.AddComponent<InputField>();
        field.textComponent = Box("Text", rt, 0, 0, 480, 60).gameObject.AddComponent<Text>();
        field.caretBlinkRate = 1f;
        Click(field.gameObject);
        Assert.True(field.isFocused);

        int drawn = 0;
        for (int i = 0; i < 120; i++) if (FrameChanged()) drawn++;
        // A blink of 1 Hz shows and hides the caret about four times in two seconds, and draws nothing in between.
        Assert.InRange(drawn, 3, 6);
    }

    [Fact]
    public void A_scene_load_asks_for_a_redraw()
    {
        SceneManager.Register("Empty", () => { });
        Frames();
        Runtime.TakeRedrawRequest();
        Assert.False(Runtime.TakeRedrawRequest());
        SceneManager.LoadScene("Empty");
        Frames();
        Assert.True(Runtime.TakeRedrawRequest());
        Assert.False(Runtime.TakeRedrawRequest());
    }
}
