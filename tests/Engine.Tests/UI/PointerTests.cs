/*
 * Drives the UI event system with simulated pointer input and checks which object reacts. A test
 * builds canvases and boxes with the base-class helpers, queues presses, moves and releases
 * through InputFeed in window pixels, and then calls Frames() so the queued input reaches the
 * handlers. Handlers write into captured locals or a Recorder, and the assertions read these
 * afterwards. Some tests skip input and ask EventSystem.RaycastAt directly. Layout sizes are
 * canvas units while pointer positions are window pixels with y running down, so one window pixel
 * equals 1.5 canvas units.
 */
using System.Numerics;

namespace Engine.Tests;

public class PointerTests : UITest
{
    [Fact]
    public void A_button_clicks_once_whether_the_press_and_release_share_a_frame_or_not()
    {
        var canvas = NewCanvas();
        var button = NewButton("ok", canvas);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var p = UIRenderer.ScreenPointOf(button.gameObject);

        InputFeed.PointerDown(p);
        Frames();
        Assert.Equal(0, clicks);
        InputFeed.PointerUp(p);
        Frames();
        Assert.Equal(1, clicks);

        // Press and release are both queued before a single frame runs, so the press must not be
        // lost or overwritten by the release.
        InputFeed.Click(p);
        Frames();
        Assert.Equal(2, clicks);
        // Three more frames without input show that a handled click is not replayed.
        Frames(3);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Releasing_away_from_the_button_does_not_click()
    {
        var canvas = NewCanvas();
        var button = NewButton("ok", canvas);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The 200×80 button covers about 133×53 window pixels around (640, 360), so a release at
        // (5, 5) is far outside it.
        InputFeed.PointerDown(UIRenderer.ScreenPointOf(button.gameObject));
        InputFeed.PointerUp(new Vector2(5, 5));
        Frames();
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Listeners run in the order they were added. The exception from the second must be caught per
    /// listener: it reaches the log as LogType.Exception, "third" still runs, and Click itself does
    /// not throw.
    /// </summary>
    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var canvas = NewCanvas();
        var button = NewButton("ok", canvas);
        var ran = new List<string>();
        button.onClick.AddListener(() => ran.Add("first"));
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => ran.Add("third"));
        var logged = new List<LogType>();
        Action<string, string, LogType> sink = (_, _, t) => logged.Add(t);
        // The log event is static and outlives this test, so the finally block has to detach the
        // sink even when the click throws.
        Debug.logMessageReceivedThreaded += sink;
        try { Click(button.gameObject); }
        finally { Debug.logMessageReceivedThreaded -= sink; }
        Assert.Equal(new[] { "first", "third" }, ran);
        Assert.Contains(LogType.Exception, logged);
    }

    /// <summary>
    /// Both buttons sit at the canvas centre, with the panel and its button created later and so on
    /// top. With blocksRaycasts false the group takes its child button out of hit testing too, not
    /// just the panel, and the click lands on "bottom".
    /// </summary>
    [Theory]
    [InlineData(true, "top")]
    [InlineData(false, "bottom")]
    public void A_canvas_group_that_does_not_block_raycasts_lets_the_click_through(bool blocks, string expected)
    {
        var canvas = NewCanvas();
        var bottom = NewButton("bottom", canvas);
        var panel = Box("panel", canvas, 0, 0, 400, 400);
        panel.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = blocks;
        var top = NewButton("top", panel);
        string? clicked = null;
        bottom.onClick.AddListener(() => clicked = "bottom");
        top.onClick.AddListener(() => clicked = "top");
        Click(bottom.gameObject);
        Assert.Equal(expected, clicked);
    }

    [Theory]
    [InlineData(0, 5, "second")]
    [InlineData(5, 0, "first")]
    [InlineData(3, 3, "second")] // equal orders: the later canvas is on top
    public void The_higher_sorting_canvas_takes_the_click(int firstOrder, int secondOrder, string expected)
    {
        // Each button is centred in its own full-window canvas, so the two overlap exactly and
        // only the canvas order decides who gets the click.
        var a = NewButton("first", NewCanvas("A", firstOrder));
        var b = NewButton("second", NewCanvas("B", secondOrder));
        string? clicked = null;
        a.onClick.AddListener(() => clicked = "first");
        b.onClick.AddListener(() => clicked = "second");
        Click(a.gameObject);
        Assert.Equal(expected, clicked);
    }

    /// <summary>
    /// The nested canvas is ranked by its own order, not by its parent's 0: 10 beats the sibling's
    /// 5, while 1 loses to it. Changing the order between clicks also shows that the ranking is
    /// read anew rather than kept from the first click.
    /// </summary>
    [Fact]
    public void A_nested_canvas_with_its_own_sorting_order_beats_a_higher_sibling_canvas()
    {
        var low = NewCanvas("Low", 0);
        var popup = Box("popup", low, 0, 0, 600, 600);
        var nested = popup.gameObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        var inner = NewButton("inner", popup);
        var other = NewButton("other", NewCanvas("Mid", 5));
        string? clicked = null;
        inner.onClick.AddListener(() => clicked = "inner");
        other.onClick.AddListener(() => clicked = "other");
        Click(inner.gameObject);
        Assert.Equal("inner", clicked);
        nested.sortingOrder = 1;
        Click(inner.gameObject);
        Assert.Equal("other", clicked);
    }

    [Fact]
    public void Disabled_buttons_do_not_click_and_show_the_disabled_tint()
    {
        var canvas = NewCanvas();
        var button = NewButton("ok", canvas);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.interactable = false;
        Click(button.gameObject);
        Assert.Equal(0, clicks);
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, button.targetGraphic!.stateTint);

        // The button's own flag is restored first, so the group's flag alone accounts for the
        // second refusal.
        button.interactable = true;
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        Click(button.gameObject);
        Assert.Equal(0, clicks);
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, button.targetGraphic!.stateTint);
        group.interactable = true;
        Click(button.gameObject);
        // Exactly one click is counted, so the two made while disabled were dropped rather than
        // held back until the button was enabled.
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The 500×500 cover is a later sibling and hides the 200×80 button beneath it. RaycastAt is
    /// called directly, so a change to raycastTarget or to the active state has to show at once,
    /// without a frame in between.
    /// </summary>
    [Fact]
    public void Pointer_passes_through_inactive_objects_and_graphics_that_are_not_raycast_targets()
    {
        var canvas = NewCanvas();
        var under = NewButton("under", canvas);
        var cover = Box("cover", canvas, 0, 0, 500, 500);
        var image = cover.gameObject.AddComponent<Image>();
        Assert.Equal(cover.gameObject, EventSystem.current.RaycastAt(UIRenderer.ScreenPointOf(under.gameObject)).gameObject);
        image.raycastTarget = false;
        Assert.Equal(under.gameObject, EventSystem.current.RaycastAt(UIRenderer.ScreenPointOf(under.gameObject)).gameObject);
        // The flag is turned back on so that only the inactive object can explain the next ray
        // passing through.
        image.raycastTarget = true;
        cover.gameObject.SetActive(false);
        Assert.Equal(under.gameObject, EventSystem.current.RaycastAt(UIRenderer.ScreenPointOf(under.gameObject)).gameObject);
    }

    /// <summary>
    /// In canvas units from the centre, the viewport spans y from -150 to 150. "outside" spans 360
    /// to 440 and is clipped entirely; "straddling" spans 110 to 190, so only its lower 40 units
    /// can be hit.
    /// </summary>
    [Fact]
    public void A_child_outside_a_masked_viewport_cannot_be_hit_but_its_visible_part_can()
    {
        var canvas = NewCanvas();
        var viewport = Box("viewport", canvas, 0, 0, 400, 300);
        viewport.gameObject.AddComponent<RectMask2D>();
        var outside = NewButton("outside", viewport, 0, 400, 200, 80);  // entirely above the viewport
        var straddling = NewButton("straddling", viewport, 0, 150, 200, 80); // half inside, half above
        Assert.Null(EventSystem.current.RaycastAt(UIRenderer.ScreenPointOf(outside.gameObject)).gameObject);

        var r = UIRenderer.ScreenRectOf(straddling.rectTransform);
        float scale = 2f / 3f;
        // Screen y grows downwards, so yMax is the button's bottom edge, which lies inside the
        // viewport, and yMin is its top edge, which lies above it. Each probe is 10 canvas units
        // in from its edge.
        var insidePart = new Vector2(r.center.X, r.yMax - 10 * scale);
        var outsidePart = new Vector2(r.center.X, r.yMin + 10 * scale);
        Assert.Equal(straddling.gameObject, EventSystem.current.RaycastAt(insidePart).gameObject);
        Assert.Null(EventSystem.current.RaycastAt(outsidePart).gameObject);
    }

    /// <summary>
    /// Logs each callback by name, so a test can compare the exact order of events as well as their
    /// presence. lastDelta is overwritten by each drag event and holds the latest one only.
    /// </summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, IDropHandler
    {
        public readonly List<string> log = new();
        public Vector2 lastDelta;
        public void OnPointerEnter(PointerEventData e) => log.Add("enter");
        public void OnPointerExit(PointerEventData e) => log.Add("exit");
        public void OnBeginDrag(PointerEventData e) => log.Add("begin");
        public void OnDrag(PointerEventData e) { log.Add("drag"); lastDelta = e.delta; }
        public void OnEndDrag(PointerEventData e) => log.Add("end");
        public void OnPointerClick(PointerEventData e) => log.Add("click");
        public void OnDrop(PointerEventData e) => log.Add("drop");
    }

    [Fact]
    public void Hover_enters_and_exits_and_a_drag_starts_only_past_the_threshold()
    {
        var canvas = NewCanvas();
        var box = Box("box", canvas, 0, 0, 600, 600);
        box.gameObject.AddComponent<Image>();
        var rec = box.gameObject.AddComponent<Recorder>();
        var c = UIRenderer.ScreenPointOf(box.gameObject);

        InputFeed.PointerMove(c);
        Frames();
        Assert.Equal(new[] { "enter" }, rec.log);

        InputFeed.PointerDown(c);
        InputFeed.PointerMove(c + new Vector2(3, 0)); // under the 5 px threshold
        Frames();
        Assert.DoesNotContain("begin", rec.log);
        InputFeed.PointerMove(c + new Vector2(20, 0));
        Frames();
        Assert.Equal(new[] { "enter", "begin", "drag" }, rec.log);
        // The delta is measured from the previous pointer position, not from the press: 20 - 3 =
        // 17. The first drag follows "begin" within the same frame.
        Assert.Equal(new Vector2(17, 0), rec.lastDelta);
        InputFeed.PointerUp(c + new Vector2(20, 0));
        Frames();
        // The drag source is also the press target, so the release still clicks, as the mobile engines do.
        Assert.Equal(new[] { "enter", "begin", "drag", "click", "drop", "end" }, rec.log);

        // The box covers window x 440 to 840 and y 160 to 560, so (2, 2) leaves it.
        InputFeed.PointerMove(new Vector2(2, 2));
        Frames();
        Assert.Equal("exit", rec.log[^1]);
    }

    /// <summary>
    /// Here the press target is the button but the drag goes to the ScrollRect above it, and that
    /// cancels the click. The content follows the pointer, so the button is still under it at the
    /// release; the missing click therefore comes from the drag and not from a release elsewhere.
    /// </summary>
    [Fact]
    public void Dragging_a_scroll_view_from_a_button_does_not_click_it()
    {
        var canvas = NewCanvas();
        var view = Box("view", canvas, 0, 0, 600, 400);
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var content = Box("content", view, 0, 0, 600, 1200);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        var button = NewButton("item", content, 0, 500);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        scroll.verticalNormalizedPosition = 1; // the content's top at the viewport's top
        // The content can travel (1200 - 400) / 2 = 400 units either way from the centre, and its
        // top meets the viewport's top at -400. The button at 500 then appears at 100, inside the
        // visible -200 to 200.
        Assert.Equal(-400f, content.anchoredPosition.Y, 3);
        var p = UIRenderer.ScreenPointOf(button.gameObject);
        InputFeed.PointerDown(p);
        InputFeed.PointerMove(p + new Vector2(0, -60));
        InputFeed.PointerUp(p + new Vector2(0, -60));
        Frames();
        Assert.Equal(0, clicks);
        // 60 window pixels upwards are 90 canvas units, so the content goes from -400 to -310. The
        // full distance counts, with nothing taken off for the drag threshold.
        Assert.Equal(-400f + 60 * 1.5f, content.anchoredPosition.Y, 3);
    }
}
