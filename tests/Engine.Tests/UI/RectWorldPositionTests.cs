using System.Numerics;

namespace Engine.Tests;

/// <summary>A UI rectangle's world (canvas) position follows its anchors and layout, as drawing does: moves and copies between rectangles land where they are seen.</summary>
public class RectWorldPositionTests : UITest
{
    [Fact]
    public void World_positions_of_rectangles_match_where_they_are_drawn_and_can_be_set()
    {
        var canvas = NewCanvas();
        var panel = Box("panel", canvas, 300, -200, 400, 300);
        var corner = Box("corner", panel, 0, 0, 20, 20);
        corner.anchorMin = corner.anchorMax = new Vector2(1, 1); // the panel's top-right corner
        Runtime.Step(1 / 60.0);

        // The canvas is 1920×1080 with its origin bottom-left: the panel's centre is (960 + 300, 540 - 200).
        Assert.Equal(new Vector3(1260, 340, 0), panel.position);
        Assert.Equal(new Vector3(1460, 490, 0), corner.position);
        var seen = UIRenderer.ScreenRectOf(corner);
        Near(new Vector2(1460, 1080 - 490) / 1.5f, seen.center);

        // Put under another parent at a world position, it is drawn there.
        var other = Box("other", canvas, -500, 100, 50, 50);
        other.position = corner.position;
        Runtime.Step(1 / 60.0);
        Near(seen.center, UIRenderer.ScreenRectOf(other).center);
    }

    private static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{actual} is not {expected}");
}
