using Microsoft.Xna.Framework.Input;
using Vector2 = System.Numerics.Vector2;

namespace Engine;

/// <summary>
/// Reads the window's devices once per frame and hands them to the engine's input: the pointer and its buttons
/// from SDL (MonoGame's own mouse state can lag behind a drag), every button press and release SDL queued since
/// the last frame (so a quick click inside one frame still counts), the wheel, and the window's key and text
/// events in the order they came (a key tapped within one frame, held-key repeats, typed characters).
/// </summary>
internal sealed class WindowInput
{
    private readonly record struct KeyEvent(Keys key, bool down, char ch);

    private readonly List<SdlMouse.ButtonChange> _changes = new();
    private readonly List<KeyEvent> _keyEvents = new();
    private readonly HashSet<Keys> _keysHeld = new();
    private readonly bool[] _held = new bool[3], _polled = new bool[3];
    private Vector2? _lastPosition;
    private int _lastWheel, _lastHWheel;
    private bool _watching;

    public void Start()
    {
        _watching = SdlMouse.StartWatching();
        var m = Mouse.GetState();
        _lastWheel = m.ScrollWheelValue;
        _lastHWheel = m.HorizontalScrollWheelValue;
    }

    public void Stop()
    {
        if (_watching) SdlMouse.StopWatching();
        _watching = false;
    }

    public void OnKeyDown(Keys key) => _keyEvents.Add(new KeyEvent(key, true, '\0'));

    public void OnKeyUp(Keys key) => _keyEvents.Add(new KeyEvent(key, false, '\0'));

    /// <summary>Characters come from the window's text input; control keys (Backspace, Enter, Tab) from key events.</summary>
    public void OnTextInput(char c)
    {
        if (!char.IsControl(c)) _keyEvents.Add(new KeyEvent(Keys.None, false, c));
    }

    /// <summary>Hands the frame's input to the engine; true when there was any (a move, a button, the wheel, a key, a character).</summary>
    public bool Feed(bool focused, Vector2 scale)
    {
        _fed = false;
        FeedPointer(scale);
        FeedWheel();
        var state = focused ? Keyboard.GetState() : default;
        FeedKeys(state.IsKeyDown);
        return _fed;
    }

    private bool _fed;

    private void FeedPointer(Vector2 scale)
    {
        var polled = SdlMouse.GetMouseState();
        Vector2 position;
        var down = _polled;
        if (polled is { } s)
        {
            position = new Vector2(s.x * scale.X, s.y * scale.Y);
            down[0] = (s.buttons & SdlMouse.ButtonLeftMask) != 0;
            down[1] = (s.buttons & SdlMouse.ButtonRightMask) != 0;
            down[2] = (s.buttons & SdlMouse.ButtonMiddleMask) != 0;
        }
        else
        {
            var m = Mouse.GetState();
            position = new Vector2(m.X, m.Y);
            down[0] = m.LeftButton == ButtonState.Pressed;
            down[1] = m.RightButton == ButtonState.Pressed;
            down[2] = m.MiddleButton == ButtonState.Pressed;
        }

        _changes.Clear();
        if (_watching) SdlMouse.TakeChanges(_changes);
        FeedButtons(_changes, position, down, scale);
    }

    /// <summary>
    /// Replays the queued presses and releases where they happened, then settles on the polled state (which
    /// also covers a change the queue never saw, such as a release outside the window).
    /// </summary>
    internal void FeedButtons(IReadOnlyList<SdlMouse.ButtonChange> changes, Vector2 position, ReadOnlySpan<bool> down, Vector2 scale)
    {
        foreach (var change in changes)
        {
            int button = change.button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (button < 0 || _held[button] == change.down) continue;
            MoveTo(new Vector2(change.x * scale.X, change.y * scale.Y));
            InputFeed.Button(button, change.down);
            _fed = true;
            _held[button] = change.down;
        }
        MoveTo(position);
        for (int b = 0; b < 3; b++)
        {
            if (_held[b] == down[b]) continue;
            InputFeed.Button(b, down[b]);
            _fed = true;
            _held[b] = down[b];
        }
    }

    private void MoveTo(Vector2 position)
    {
        if (_lastPosition == position) return;
        _lastPosition = position;
        InputFeed.PointerMove(position);
        _fed = true;
    }

    private void FeedWheel()
    {
        var m = Mouse.GetState();
        int dv = m.ScrollWheelValue - _lastWheel, dh = m.HorizontalScrollWheelValue - _lastHWheel;
        _lastWheel = m.ScrollWheelValue;
        _lastHWheel = m.HorizontalScrollWheelValue;
        if (dv == 0 && dh == 0) return;
        InputFeed.Scroll(new Vector2(dh / 120f, dv / 120f));
        _fed = true;
    }

    /// <summary>Hands over this frame's key and text events; keys held but no longer down are released.</summary>
    internal void FeedKeys(Func<Keys, bool> stillDown)
    {
        if (_keyEvents.Count > 0) _fed = true;
        foreach (var e in _keyEvents)
        {
            if (e.key == Keys.None) { InputFeed.Character(e.ch); continue; }
            var code = ToKeyCode(e.key);
            if (e.down)
            {
                bool repeat = !_keysHeld.Add(e.key);
                if (code == KeyCode.None) continue;
                if (repeat) InputFeed.KeyRepeat(code); else InputFeed.KeyDown(code);
            }
            else if (_keysHeld.Remove(e.key) && code != KeyCode.None)
            {
                InputFeed.KeyUp(code);
            }
        }
        _keyEvents.Clear();

        // Keys released while the window was not looking (focus moved away) are let go here.
        if (_keysHeld.Count == 0) return;
        foreach (var k in _keysHeld.ToList())
        {
            if (stillDown(k)) continue;
            _keysHeld.Remove(k);
            _fed = true;
            var code = ToKeyCode(k);
            if (code != KeyCode.None) InputFeed.KeyUp(code);
        }
    }

    /// <summary>MonoGame's key to the engine's key code; None for keys the engine does not name.</summary>
    internal static KeyCode ToKeyCode(Keys key) => key switch
    {
        >= Keys.A and <= Keys.Z => KeyCode.A + (key - Keys.A),
        >= Keys.D0 and <= Keys.D9 => KeyCode.Alpha0 + (key - Keys.D0),
        >= Keys.NumPad0 and <= Keys.NumPad9 => KeyCode.Keypad0 + (key - Keys.NumPad0),
        >= Keys.F1 and <= Keys.F12 => KeyCode.F1 + (key - Keys.F1),
        Keys.Back => KeyCode.Backspace,
        Keys.Tab => KeyCode.Tab,
        Keys.Enter => KeyCode.Return,
        Keys.Escape => KeyCode.Escape,
        Keys.Space => KeyCode.Space,
        Keys.OemQuotes => KeyCode.Quote,
        Keys.OemComma => KeyCode.Comma,
        Keys.OemMinus => KeyCode.Minus,
        Keys.OemPeriod => KeyCode.Period,
        Keys.OemQuestion => KeyCode.Slash,
        Keys.OemSemicolon => KeyCode.Semicolon,
        Keys.OemPlus => KeyCode.Equals,
        Keys.OemOpenBrackets => KeyCode.LeftBracket,
        Keys.OemPipe or Keys.OemBackslash => KeyCode.Backslash,
        Keys.OemCloseBrackets => KeyCode.RightBracket,
        Keys.OemTilde => KeyCode.BackQuote,
        Keys.Delete => KeyCode.Delete,
        Keys.Decimal => KeyCode.KeypadPeriod,
        Keys.Divide => KeyCode.KeypadDivide,
        Keys.Multiply => KeyCode.KeypadMultiply,
        Keys.Subtract => KeyCode.KeypadMinus,
        Keys.Add => KeyCode.KeypadPlus,
        Keys.Up => KeyCode.UpArrow,
        Keys.Down => KeyCode.DownArrow,
        Keys.Left => KeyCode.LeftArrow,
        Keys.Right => KeyCode.RightArrow,
        Keys.Insert => KeyCode.Insert,
        Keys.Home => KeyCode.Home,
        Keys.End => KeyCode.End,
        Keys.PageUp => KeyCode.PageUp,
        Keys.PageDown => KeyCode.PageDown,
        Keys.LeftShift => KeyCode.LeftShift,
        Keys.RightShift => KeyCode.RightShift,
        Keys.LeftControl => KeyCode.LeftControl,
        Keys.RightControl => KeyCode.RightControl,
        Keys.LeftAlt => KeyCode.LeftAlt,
        Keys.RightAlt => KeyCode.RightAlt,
        Keys.LeftWindows => KeyCode.LeftCommand,
        Keys.RightWindows => KeyCode.RightCommand,
        _ => KeyCode.None,
    };
}
