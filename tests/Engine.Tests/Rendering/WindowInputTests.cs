/*
 * Feeds mouse, key and text reports to a WindowInput and checks the events and held states that
 * Input then shows. Each test feeds first, calls Frames to run the engine, and reads the result
 * after that, since the events listed are those of the latest frame. Button changes come with a
 * polled pointer position and polled button states, which fill in whatever the changes missed.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Input;

namespace Engine.Tests.Rendering;

/// <summary>How the window's device reports become the engine's input, without a window.</summary>
public class WindowInputTests : EngineTest
{
    private readonly WindowInput input = new();
    private static readonly Vector2 One = Vector2.One;

    /// <summary>
    /// SDL numbers the left button 1, while the engine calls it 0.
    /// </summary>
    private static SdlMouse.ButtonChange Left(bool down, int x, int y) => new(1, down, x, y);

    /// <summary>
    /// Writes the frame's events in order as one string, so a single comparison checks their kind,
    /// order and number.
    /// </summary>
    private static string Events() => string.Join(" ", Input.frameEvents.Select(e => e.kind switch
    {
        InputEventKind.Move => $"move{e.position.X},{e.position.Y}",
        InputEventKind.ButtonDown => $"down{e.button}",
        InputEventKind.ButtonUp => $"up{e.button}",
        InputEventKind.KeyDown => (e.repeat ? "repeat" : "key") + e.key,
        InputEventKind.KeyUp => "release" + e.key,
        InputEventKind.Char => $"'{e.ch}'",
        _ => e.kind.ToString(),
    }));

    [Fact]
    public void A_click_inside_one_frame_is_seen_as_a_press_and_a_release_where_it_happened()
    {
        // The click happened at (100, 50) but the pointer is now at (120, 60), so one move must
        // precede the press and another follow the release.
        input.FeedButtons([Left(true, 100, 50), Left(false, 100, 50)], new Vector2(120, 60), [false, false, false], One);
        Frames();
        Assert.Equal("move100,50 down0 up0 move120,60", Events());
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void A_drag_keeps_the_button_held_and_the_polled_state_adds_no_second_press()
    {
        input.FeedButtons([Left(true, 10, 10)], new Vector2(30, 10), [true, false, false], One);
        Frames();
        Assert.Equal("move10,10 down0 move30,10", Events());
        // No queued change and the button still down: only the move may come out.
        input.FeedButtons([], new Vector2(60, 10), [true, false, false], One);
        Frames();
        Assert.Equal("move60,10", Events());
        Assert.True(Input.GetMouseButton(0));
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(2, 2)]
    public void Sdl_buttons_are_numbered_left_right_middle(int sdlButton, int engineButton)
    {
        // The polled states say nothing is held, so the press is followed by a release in the same
        // frame.
        input.FeedButtons([new(sdlButton, true, 5, 5)], new Vector2(5, 5), [false, false, false], One);
        Frames();
        Assert.True(Input.GetMouseButtonDown(engineButton));
        Assert.True(Input.GetMouseButtonUp(engineButton), "the polled state says it is up again");
    }

    [Fact]
    public void A_release_the_queue_missed_comes_from_the_polled_state_and_positions_scale_to_pixels()
    {
        // Queued positions are multiplied by the scale, (10, 20) becoming (20, 40). The polled
        // position is already in pixels; scaling it too would add a second move.
        input.FeedButtons([Left(true, 10, 20)], new Vector2(20, 40), [true, false, false], new Vector2(2, 2));
        Frames();
        Assert.Equal("move20,40 down0", Events());
        input.FeedButtons([], new Vector2(20, 40), [false, false, false], new Vector2(2, 2));
        Frames();
        Assert.Equal("up0", Events());
    }

    [Fact]
    public void Keys_and_typed_characters_keep_their_order_and_a_quick_tap_is_not_lost()
    {
        input.OnTextInput('a');
        input.OnKeyDown(Keys.Back);
        // This character arrives alongside the Backspace key and must be dropped, from the events
        // and from inputString alike.
        input.OnTextInput('\b');
        input.OnKeyUp(Keys.Back);
        input.OnTextInput('₹');
        // The key was already released, so finding it up here must not add a second release.
        input.FeedKeys(_ => false);
        Frames();
        Assert.Equal("'a' keyBackspace releaseBackspace '₹'", Events());
        Assert.True(Input.GetKeyDown(KeyCode.Backspace));
        Assert.Equal("a₹", Input.inputString);
    }

    [Fact]
    public void A_held_key_repeats_and_is_released_when_the_keyboard_no_longer_has_it()
    {
        input.OnKeyDown(Keys.Back);
        input.FeedKeys(_ => true);
        Frames();
        // A key down with no key up before it counts as a repeat, which leaves GetKeyDown false
        // and GetKey true.
        input.OnKeyDown(Keys.Back);
        input.OnKeyDown(Keys.Back);
        input.FeedKeys(_ => true);
        Frames();
        Assert.Equal("repeatBackspace repeatBackspace", Events());
        Assert.False(Input.GetKeyDown(KeyCode.Backspace));
        Assert.True(Input.GetKey(KeyCode.Backspace));

        input.FeedKeys(_ => false); // focus went elsewhere before the release arrived
        Frames();
        Assert.Equal("releaseBackspace", Events());
        Assert.False(Input.GetKey(KeyCode.Backspace));
    }

    /// <summary>
    /// A key with no engine counterpart, such as VolumeUp, maps to None.
    /// </summary>
    [Theory]
    [InlineData(Keys.Enter, KeyCode.Return)]
    [InlineData(Keys.Escape, KeyCode.Escape)]
    [InlineData(Keys.Q, KeyCode.Q)]
    [InlineData(Keys.D7, KeyCode.Alpha7)]
    [InlineData(Keys.NumPad3, KeyCode.Keypad3)]
    [InlineData(Keys.F12, KeyCode.F12)]
    [InlineData(Keys.LeftControl, KeyCode.LeftControl)]
    [InlineData(Keys.OemQuestion, KeyCode.Slash)]
    [InlineData(Keys.VolumeUp, KeyCode.None)]
    public void MonoGame_keys_map_to_engine_key_codes(Keys key, KeyCode code)
    {
        Assert.Equal(code, WindowInput.ToKeyCode(key));
    }
}
