/*
 * Drives toggles, sliders and scroll views on a canvas and checks their state, their change events
 * and the rects they set. Private builders assemble a control from boxes and return the parts a
 * test asserts on. A test then sets properties from code, or queues pointer events in InputFeed
 * and calls Frames so that they take effect. Rects and anchored positions are in canvas units
 * while InputFeed takes screen positions, so pointer targets are computed through UIRenderer.
 */
using System.Numerics;

namespace Engine.Tests;

public class ControlTests : UITest
{
    /// <summary>
    /// The check mark becomes the toggle's graphic, so a test can read the visible state from its
    /// fadeAlpha: 1 for on, 0 for off. With a null group the toggle stands alone and a click may
    /// turn it off.
    /// </summary>
    private static Toggle NewToggle(string name, Transform parent, float y, ToggleGroup? group)
    {
        var rt = Box(name, parent, 0, y, 300, 60);
        rt.gameObject.AddComponent<Image>();
        var check = Box("Checkmark", rt, -120, 0, 40, 40).gameObject.AddComponent<Image>();
        var t = rt.gameObject.AddComponent<Toggle>();
        t.graphic = check;
        t.group = group;
        return t;
    }

    [Fact]
    public void Toggles_in_a_group_are_exclusive_and_one_stays_on_unless_switch_off_is_allowed()
    {
        var canvas = NewCanvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = NewToggle("a", canvas, 100, group);
        var b = NewToggle("b", canvas, 0, group);
        var c = NewToggle("c", canvas, -100, group);
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add("a:" + v));
        b.onValueChanged.AddListener(v => changes.Add("b:" + v));
        Frames(); // Start: a group that may not be all off turns its first toggle on
        Assert.Equal(new[] { true, false, false }, new[] { a.isOn, b.isOn, c.isOn });
        Assert.Equal(new[] { 1f, 0f, 0f }, new[] { a.graphic!.fadeAlpha, b.graphic!.fadeAlpha, c.graphic!.fadeAlpha });

        Click(b.gameObject);
        Assert.Equal(new[] { false, true, false }, new[] { a.isOn, b.isOn, c.isOn });
        // Contains is used instead of an exact list because the listeners were attached before the
        // first frame, when the group turned a on by itself.
        Assert.Contains("a:False", changes);
        Assert.Contains("b:True", changes);

        Click(b.gameObject); // the only one on stays on
        Assert.True(b.isOn);

        // With the rule lifted, the same click that was refused just above turns b off and leaves
        // none on.
        group.allowSwitchOff = true;
        Click(b.gameObject);
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// The check mark must follow the silent change at once, without a frame. The later click goes
    /// from on to off and accounts for the single call, which shows that the silent change raised
    /// none.
    /// </summary>
    [Fact]
    public void SetIsOnWithoutNotify_changes_the_state_silently()
    {
        var canvas = NewCanvas();
        var t = NewToggle("t", canvas, 0, null);
        int calls = 0;
        t.onValueChanged.AddListener(_ => calls++);
        t.SetIsOnWithoutNotify(true);
        Assert.True(t.isOn);
        Assert.Equal(1f, t.graphic!.fadeAlpha);
        Click(t.gameObject);
        Assert.False(t.isOn);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Fill and handle sit in areas stretched over the whole slider. The fill's own size is zero,
    /// so its width comes from its anchors alone: anchorMax.X of 0.5 on a 600 wide slider gives
    /// 300.
    /// </summary>
    private static (Slider slider, RectTransform fill, RectTransform handle) NewSlider(Transform parent)
    {
        var rt = Box("slider", parent, 0, 0, 600, 40);
        var fillArea = Box("Fill Area", rt, 0, 0, 0, 0);
        fillArea.Stretch();
        var fill = Box("Fill", fillArea, 0, 0, 0, 0);
        fill.sizeDelta = Vector2.Zero;
        fill.gameObject.AddComponent<Image>();
        var handleArea = Box("Handle Area", rt, 0, 0, 0, 0);
        handleArea.Stretch();
        var handle = Box("Handle", handleArea, 0, 0, 40, 0);
        handle.gameObject.AddComponent<Image>();
        rt.gameObject.AddComponent<Image>();
        var s = rt.gameObject.AddComponent<Slider>();
        s.fillRect = fill;
        s.handleRect = handle;
        return (s, fill, handle);
    }

    [Fact]
    public void A_slider_clamps_rounds_and_sizes_its_fill_by_the_value()
    {
        var (s, fill, handle) = NewSlider(NewCanvas());
        s.minValue = 10;
        s.maxValue = 20;
        var seen = new List<float>();
        // The listener is added after the range is set, so the list holds only changes made from
        // here on.
        s.onValueChanged.AddListener(seen.Add);
        // In a range of 10 to 20 the value 15 lies at (15 - 10) / (20 - 10) = 0.5, which is where
        // the fill ends and the handle is anchored.
        s.value = 15;
        Assert.Equal(0.5f, fill.anchorMax.X, 4);
        Assert.Equal(0.5f, handle.anchorMin.X, 4);
        Assert.Equal(300f, fill.rect.width, 3);
        s.value = 99;
        Assert.Equal(20f, s.value);
        s.wholeNumbers = true;
        s.value = 12.6f;
        Assert.Equal(13f, s.value);
        // A silent set, so 11 must be missing from the list. The list also shows the clamped 20
        // and the rounded 13, not the raw 99 and 12.6.
        s.SetValueWithoutNotify(11);
        Assert.Equal(new[] { 15f, 20f, 13f }, seen);
    }

    /// <summary>
    /// The range is left at its default of 0 to 1, so the value equals the pointer's fraction of
    /// the slider's width. The pointer stays down between the first two checks, which makes the
    /// second move a drag.
    /// </summary>
    [Fact]
    public void Pressing_and_dragging_a_slider_sets_its_value_from_the_pointer()
    {
        var (s, _, _) = NewSlider(NewCanvas());
        var r = UIRenderer.ScreenRectOf(s.rectTransform);
        InputFeed.PointerDown(new Vector2(r.xMin + r.width * 0.25f, r.center.Y));
        Frames();
        Assert.Equal(0.25f, s.value, 3);
        InputFeed.PointerMove(new Vector2(r.xMin + r.width * 0.75f, r.center.Y));
        Frames();
        Assert.Equal(0.75f, s.value, 3);
        // Move and release share one frame, so the drag must be applied before the release ends
        // it. 100 px past the right edge clamps to 1.
        InputFeed.PointerMove(new Vector2(r.xMax + 100, r.center.Y));
        InputFeed.PointerUp();
        Frames();
        Assert.Equal(1f, s.value, 3);
        s.interactable = false;
        // One pixel from the left edge would give a value near 0 if the disabled slider still
        // reacted.
        InputFeed.Click(new Vector2(r.xMin + 1, r.center.Y));
        Frames();
        Assert.Equal(1f, s.value, 3);
    }

    /// <summary>
    /// The content hangs from the viewport's top edge by anchors and pivot, so anchoredPosition.Y
    /// is the distance scrolled down: 0 at the top, content height minus 400 at the bottom.
    /// </summary>
    private static (ScrollRect scroll, RectTransform content) NewScrollView(float contentHeight)
    {
        var canvas = NewCanvas();
        var view = Box("view", canvas, 0, 0, 600, 400);
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var content = Box("content", view, 0, 0, 0, contentHeight);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, contentHeight);
        content.anchoredPosition = Vector2.Zero;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        return (scroll, content);
    }

    [Fact]
    public void The_wheel_scrolls_the_content_and_stops_at_either_end()
    {
        var (scroll, content) = NewScrollView(1000);
        Frames();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        var p = UIRenderer.ScreenPointOf(scroll.gameObject);
        // The pointer has to be over the view first, since the wheel event itself carries no
        // position.
        InputFeed.PointerMove(p);
        InputFeed.Scroll(new Vector2(0, -2)); // wheel towards the user: scroll down
        Frames();
        Assert.Equal(2 * scroll.scrollSensitivity, content.anchoredPosition.Y, 3);
        InputFeed.Scroll(new Vector2(0, -100));
        Frames();
        Assert.Equal(600f, content.anchoredPosition.Y, 3); // content bottom at the viewport's bottom
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        InputFeed.Scroll(new Vector2(0, 100));
        Frames();
        Assert.Equal(0f, content.anchoredPosition.Y, 3);

        // The normalized position runs from 1 at the top to 0 at the bottom, so 0.5 of the 600
        // units of travel is 300, applied without a frame.
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(300f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Content_smaller_than_the_viewport_stays_at_the_top()
    {
        var (scroll, content) = NewScrollView(100);
        // Content of 100 in a view of 400 has no travel, so an offset forced from code is taken
        // back to 0 in the next frame, and the wheel cannot move it either.
        content.anchoredPosition = new Vector2(0, 250);
        Frames();
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
        InputFeed.PointerMove(UIRenderer.ScreenPointOf(scroll.gameObject));
        InputFeed.Scroll(new Vector2(0, -3));
        Frames();
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
    }
}
