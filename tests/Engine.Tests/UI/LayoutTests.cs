/*
 * Checks where layout groups, size fitters and canvas scaling put rects. Panel builds a parent
 * with sized children, a test adds a group and runs Frames, and Place reads the result back from
 * screen rects as offsets from the panel's top-left corner. The canvas tests compare screen rects
 * directly, at several window sizes. Expected numbers are worked out by hand from sizes, padding
 * and spacing, so a change to a builder's sizes shifts them.
 */
using System.Numerics;

namespace Engine.Tests;

public class LayoutTests : UITest
{
    /// <summary>A 1000×600 panel (top-left at canvas (460, 840)) with three children of the given sizes.</summary>
    private static (RectTransform panel, RectTransform[] kids) Panel(params (float w, float h)[] sizes)
    {
        var canvas = NewCanvas();
        var panel = Box("panel", canvas, 0, 0, 1000, 600);
        var kids = new RectTransform[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            kids[i] = Box("kid" + i, panel, 0, 0, sizes[i].w, sizes[i].h);
            // The preferred size repeats the box's own size, so the expected sizes are the same
            // whether the group controls its children or leaves them alone.
            var le = kids[i].gameObject.AddComponent<LayoutElement>();
            le.preferredWidth = sizes[i].w;
            le.preferredHeight = sizes[i].h;
        }
        return (panel, kids);
    }

    /// <summary>Child's left and top edges measured from the panel's top-left corner (y growing downward).</summary>
    private static (float left, float top, float w, float h) Place(RectTransform panel, RectTransform kid)
    {
        var p = UIRenderer.ScreenRectOf(panel);
        var k = UIRenderer.ScreenRectOf(kid);
        // Canvas units per screen pixel for a 1280×720 window: 1920 / 1280. At another window size
        // the factor, and so the results, would be wrong.
        const float toCanvas = 1.5f;
        return (MathF.Round((k.xMin - p.xMin) * toCanvas, 2), MathF.Round((k.yMin - p.yMin) * toCanvas, 2),
                MathF.Round(k.width * toCanvas, 2), MathF.Round(k.height * toCanvas, 2));
    }

    /// <summary>
    /// The inner area is 980 wide and 570 high after padding. With forced expansion the children
    /// and gaps take 370, leaving 610, so each child grows by 203.33. Centred, the same 370 starts
    /// at 10 + (980 - 370) / 2 = 315. At the lower right the stack of 180 ends at 590 and so starts
    /// at 410.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // name, expected places "left,top,w,h" per child
        { "h-preferred-left", "10,20,100,50|120,20,200,80|330,20,50,30" },
        { "h-force-expand-width", "10,20,303.33,50|323.33,20,403.33,80|736.67,20,253.33,30" }, // the surplus is shared equally
        { "h-middle-center", "315,280,100,50|425,265,200,80|635,290,50,30" },
        { "h-control-height-expand", "10,20,100,570|120,20,200,570|330,20,50,570" },
        { "v-preferred-left", "10,20,100,50|10,80,200,80|10,170,50,30" },
        { "v-no-control-lower-right", "890,410,100,50|790,470,200,80|940,560,50,30" },
        { "grid-2-columns", "10,20,150,100|170,20,150,100|10,130,150,100" },
        { "grid-flexible-upper-right", "330,20,150,100|170,20,150,100|10,20,150,100" }, // one row of three, filled from the right
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Layout_groups_place_their_children(string name, string expected)
    {
        var (panel, kids) = Panel((100, 50), (200, 80), (50, 30));
        var go = panel.gameObject;
        LayoutGroup g;
        if (name.StartsWith("grid"))
        {
            var grid = go.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(150, 100);
            grid.spacing = new Vector2(10, 10);
            if (name == "grid-2-columns") { grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount; grid.constraintCount = 2; }
            else grid.startCorner = GridLayoutGroup.Corner.UpperRight;
            g = grid;
        }
        else
        {
            HorizontalOrVerticalLayoutGroup hv = name.StartsWith("h") ? go.AddComponent<HorizontalLayoutGroup>() : go.AddComponent<VerticalLayoutGroup>();
            hv.spacing = 10;
            hv.childForceExpandWidth = name == "h-force-expand-width";
            hv.childForceExpandHeight = name == "h-control-height-expand";
            hv.childControlWidth = name != "v-no-control-lower-right";
            hv.childControlHeight = name != "v-no-control-lower-right";
            if (name == "h-middle-center") hv.childAlignment = TextAnchor.MiddleCenter;
            if (name == "v-no-control-lower-right") hv.childAlignment = TextAnchor.LowerRight;
            g = hv;
        }
        // Left, right, top, bottom: the 10 and 20 that start the upper-left cases come from here.
        g.padding = new RectOffset(10, 10, 20, 10);
        Frames();
        var actual = string.Join("|", kids.Select(k => Place(panel, k)).Select(p => $"{p.left},{p.top},{p.w},{p.h}"));
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// With no spacing or padding the third child's top is the sum of the heights above it: 50 + 80
    /// = 130, then 50 with the second hidden, then 0 with the first ignored. The ignored child
    /// stays active and only drops out of the sum.
    /// </summary>
    [Fact]
    public void Inactive_and_ignoring_children_are_skipped_and_changes_relayout_next_frame()
    {
        var (panel, kids) = Panel((100, 50), (200, 80), (50, 30));
        var v = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        v.childForceExpandHeight = false;
        v.childForceExpandWidth = false;
        Frames();
        Assert.Equal(130f, Place(panel, kids[2]).top);
        kids[1].gameObject.SetActive(false);
        Frames();
        Assert.Equal(50f, Place(panel, kids[2]).top);
        kids[0].GetComponent<LayoutElement>()!.ignoreLayout = true;
        Frames();
        Assert.Equal(0f, Place(panel, kids[2]).top);
        kids[2].GetComponent<LayoutElement>()!.preferredHeight = 70;
        Frames();
        Assert.Equal(70f, Place(panel, kids[2]).h);
    }

    /// <summary>
    /// The two preferred widths of 100 leave 800 of the 1000. Shares of 1 and 3 split that into 200
    /// and 600, added to the preferred widths.
    /// </summary>
    [Fact]
    public void Flexible_widths_share_the_space_left_over()
    {
        var (panel, kids) = Panel((100, 50), (100, 50));
        kids[0].GetComponent<LayoutElement>()!.flexibleWidth = 1;
        kids[1].GetComponent<LayoutElement>()!.flexibleWidth = 3;
        var h = panel.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childForceExpandWidth = false;
        Frames();
        Assert.Equal(100 + 800 * 0.25f, Place(panel, kids[0]).w);
        Assert.Equal(100 + 800 * 0.75f, Place(panel, kids[1]).w);
    }

    /// <summary>
    /// Height passes upwards: the text reports its wrapped height, the group adds up its children,
    /// and the fitter sizes the list. The label is built 100 wide but the group widens it to 400
    /// before wrapping counts.
    /// </summary>
    [Fact]
    public void A_content_size_fitter_grows_a_list_and_wrapped_text_asks_for_its_lines()
    {
        var canvas = NewCanvas();
        var list = Box("list", canvas, 0, 0, 400, 10);
        var v = list.gameObject.AddComponent<VerticalLayoutGroup>();
        v.childForceExpandHeight = false;
        v.spacing = 5;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var label = Box("label", list, 0, 0, 100, 100).gameObject.AddComponent<Text>();
        label.fontSize = 20; // 11 px per character, 24 px per line
        label.text = "aaaa bbbb cccc dddd eeee ffff gggg hhhh"; // 39 characters; 36 fit in 400 px, so "hhhh" wraps
        Frames();
        Assert.Equal(2 * 24f, label.rectTransform.rect.height, 3);
        Assert.Equal(48f, list.rect.height, 3);

        var second = Box("second", list, 0, 0, 100, 100);
        second.gameObject.AddComponent<LayoutElement>().preferredHeight = 30;
        Frames();
        // The gap is counted only between children, so it appears with the second child: 48 + 5 +
        // 30 = 83.
        Assert.Equal(48f + 5 + 30, list.rect.height, 3);

        // Shorter text must shrink the list as well, down to 24 + 5 + 30 = 59.
        label.text = "short";
        Frames();
        Assert.Equal(24f + 5 + 30, list.rect.height, 3);
    }

    /// <summary>
    /// The rebuild is called in place of Frames, so the second child's top of 50, the first child's
    /// height, is readable right away.
    /// </summary>
    [Fact]
    public void ForceRebuildLayoutImmediate_lays_out_without_a_frame()
    {
        var (panel, kids) = Panel((100, 50), (200, 80));
        var v = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        v.childForceExpandHeight = false;
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        Assert.Equal(50f, Place(panel, kids[1]).top);
    }

    [Fact]
    public void Five_hundred_laid_out_objects_are_left_alone_while_nothing_changes()
    {
        var canvas = NewCanvas();
        var list = Box("list", canvas, 0, 0, 800, 100);
        list.gameObject.AddComponent<VerticalLayoutGroup>().childForceExpandHeight = false;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 125; i++) // 1 + 125 × 4 objects
        {
            var row = Box("row" + i, list, 0, 0, 800, 40);
            row.gameObject.AddComponent<HorizontalLayoutGroup>();
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
            for (int j = 0; j < 3; j++)
            {
                var cell = Box("cell", row, 0, 0, 100, 40);
                cell.gameObject.AddComponent<Image>();
            }
            rows.Add(row);
        }
        // Lets the first layout settle before the versions are recorded; 125 rows of 40 give 5000.
        Frames(2);
        Assert.Equal(5000f, list.rect.height, 3);
        // The version of each row's last cell serves as a trace of writes to it. Equal values
        // after ten idle frames mean that layout did not touch those cells again.
        var before = rows.Select(r => r.GetChild(2).version).ToArray();
        Frames(10);
        Assert.Equal(before, rows.Select(r => r.GetChild(2).version).ToArray());

        // Guards against a layout that stays idle for good: hiding one row must still take 40 off
        // the height.
        rows[50].gameObject.SetActive(false);
        Frames();
        Assert.Equal(4960f, list.rect.height, 3);
    }
}

/// <summary>
/// Covers the step from canvas units to screen pixels, for the canvas itself and for anchored
/// children.
/// </summary>
public class CanvasTests : UITest
{
    /// <summary>
    /// The scale is the smaller of width / 1920 and height / 1080, so the canvas never gets smaller
    /// than 1920×1080 in either direction. For 1000×1000 that is 1000 / 1920 = 0.5208, which makes
    /// the canvas 1920 units high as well.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.6667f, 1920, 1080)]
    [InlineData(1920, 1080, 1f, 1920, 1080)]
    [InlineData(1280, 800, 0.6667f, 1920, 1200)]
    [InlineData(1000, 1000, 0.5208f, 1920, 1920)]
    public void The_canvas_is_the_window_in_reference_pixels(int w, int h, float scale, float cw, float ch)
    {
        Screen.width = w;
        Screen.height = h;
        var canvas = NewCanvas();
        Frames();
        Assert.Equal(scale, canvas.GetComponent<Canvas>()!.scaleFactor, 3);
        Assert.Equal(cw, canvas.rect.width, 0);
        Assert.Equal(ch, canvas.rect.height, 0);
        AssertRect(new Rect(0, 0, w, h), UIRenderer.ScreenRectOf(canvas));
    }

    [Fact]
    public void Anchors_pivots_and_stretching_land_where_expected_in_a_1280x720_window()
    {
        var canvas = NewCanvas();
        // A bar stretched across the top with 30 px insets left and right, 120 px tall.
        var bar = Box("bar", canvas, 0, 0, 0, 0);
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0.5f, 1);
        // With stretched anchors sizeDelta is added to the parent's width: 1920 - 60 = 1860 units,
        // or 1240 px at a scale of 2/3.
        bar.sizeDelta = new Vector2(-60, 120);
        bar.anchoredPosition = new Vector2(0, -15);
        // A 300×150 button in the bar's bottom-right corner, 10 px in.
        var button = Box("button", bar, 0, 0, 300, 150);
        button.anchorMin = button.anchorMax = new Vector2(1, 0);
        button.pivot = new Vector2(1, 0);
        button.anchoredPosition = new Vector2(-10, 10);
        // A panel filling the canvas with insets.
        var panel = Box("panel", canvas, 0, 0, 0, 0);
        panel.Stretch(left: 300, right: 150, bottom: 60, top: 90);
        Frames();

        AssertRect(new Rect(20, 10, 1240, 80), UIRenderer.ScreenRectOf(bar));
        // The button is taller than the bar and stands 10 units above its bottom edge: 135 - 10 -
        // 150 = -25 units, or -16.667 px. It sticks out above the window and must not be clamped.
        AssertRect(new Rect(1053.333f, -16.667f, 200, 100), UIRenderer.ScreenRectOf(button));
        AssertRect(new Rect(200, 60, 980, 620), UIRenderer.ScreenRectOf(panel));
        var centre = UIRenderer.ScreenPointOf(panel.gameObject);
        Assert.Equal(690f, centre.X, 2);
        Assert.Equal(370f, centre.Y, 2);

        Screen.width = 1920;
        Screen.height = 1080;
        Frames();
        // At scale 1 the pixels equal the canvas units, so the insets show up as 300 and 90 and
        // the size as 1920 - 450 by 1080 - 150.
        AssertRect(new Rect(300, 90, 1470, 930), UIRenderer.ScreenRectOf(panel));
    }

    /// <summary>
    /// Compares with a tolerance of 0.01 per component, since scaling by 2/3 leaves rounding errors
    /// that an exact comparison would reject.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f
                    && MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
