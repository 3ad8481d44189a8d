/*
 * Checks how queued InputFeed events turn into the state that Input reports for a frame. Events
 * wait until Frames runs; edges, text and wheel movement then last for that frame, while held
 * buttons and keys carry over until a release or a Runtime.Reset.
 */
using System.Numerics;

namespace Engine.Tests;

public class InputTests : EngineTest
{
    [Fact]
    public void Button_edges_are_latched_for_exactly_one_frame()
    {
        Screen.height = 720;
        InputFeed.PointerMove(100, 700);
        InputFeed.PointerDown();
        InputFeed.PointerUp(); // both in one frame
        Frames();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        // The feed counts y from the top and Input from the bottom: 720 - 700 = 20.
        Assert.Equal(new Vector3(100, 20, 0), Input.mousePosition); // y up
        // A press and release within one frame still counts as a touch, reported as Began, and is
        // gone in the next.
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Frames();
        Assert.False(Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0));
        Assert.Equal(0, Input.touchCount);

        InputFeed.PointerDown(1);
        Frames();
        // The second frame brings no new event, so the button stays held but its down edge
        // expires.
        Frames();
        Assert.True(Input.GetMouseButton(1));
        Assert.False(Input.GetMouseButtonDown(1));
    }

    [Fact]
    public void Keys_text_and_wheel_last_one_frame_and_repeats_are_not_new_presses()
    {
        InputFeed.KeyDown(KeyCode.Escape);
        InputFeed.Text("₹♠é\b"); // control characters belong to the keys
        InputFeed.Scroll(new Vector2(0, 1));
        InputFeed.Scroll(new Vector2(0, 2));
        Frames();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.Equal("₹♠é", Input.inputString);
        // Wheel steps queued in the same frame add up: 1 + 2 = 3.
        Assert.Equal(new Vector2(0, 3), Input.mouseScrollDelta);
        InputFeed.KeyRepeat(KeyCode.Escape);
        Frames();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.Equal("", Input.inputString);
        Assert.Equal(Vector2.Zero, Input.mouseScrollDelta);
        InputFeed.KeyUp(KeyCode.Escape);
        Frames();
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
        Assert.Equal(KeyCode.LeftArrow, KeyCode.Left);
    }

    /// <summary>
    /// The pointer press has already been applied and the key is still queued, so the reset has to
    /// clear both the held state and the queue.
    /// </summary>
    [Fact]
    public void A_reset_forgets_held_buttons_and_queued_events()
    {
        InputFeed.PointerDown();
        Frames();
        InputFeed.KeyDown(KeyCode.A);
        Runtime.Reset();
        Frames();
        Assert.False(Input.GetMouseButton(0));
        Assert.False(Input.GetKeyDown(KeyCode.A));
        Assert.False(Input.pointerPresent);
    }
}
