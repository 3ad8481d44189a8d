using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Keyboard keys and mouse buttons, numbered as mobile game engines number them.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Quote = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59,
    Equals = 61,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 266,
    KeypadDivide = 267,
    KeypadMultiply = 268,
    KeypadMinus = 269,
    KeypadPlus = 270,
    KeypadEnter = 271,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Up = UpArrow,
    Down = DownArrow,
    Right = RightArrow,
    Left = LeftArrow,
    Insert = 277,
    Home = 278,
    End = 279,
    PageUp = 280,
    PageDown = 281,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303,
    LeftShift = 304,
    RightControl = 305,
    LeftControl = 306,
    RightAlt = 307,
    LeftAlt = 308,
    LeftCommand = 310,
    RightCommand = 309,
    Mouse0 = 323,
    Mouse1 = 324,
    Mouse2 = 325,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; on the desktop the mouse's left button is finger 0.</summary>
public struct Touch
{
    public int fingerId;
    /// <summary>Screen pixels, y up (like <see cref="Input.mousePosition"/>).</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>What a device did, in the order it happened.</summary>
internal enum InputEventKind : byte { Move, ButtonDown, ButtonUp, Scroll, KeyDown, KeyUp, Char }

internal struct InputEvent
{
    public InputEventKind kind;
    /// <summary>Pointer position in window pixels (y down) when the event happened.</summary>
    public Vector2 position;
    public int button;
    public KeyCode key;
    public bool repeat;
    public char ch;
    public Vector2 scroll;
    /// <summary>Modifier keys held when a key event happened.</summary>
    public bool ctrl, shift;
}

/// <summary>
/// Where hosts and tests hand over what the devices did. Events are queued and move into <see cref="Input"/>
/// at the start of the next frame, in order, so a press and a release within one frame are both seen.
/// Positions are window pixels with y pointing down.
/// </summary>
public static class InputFeed
{
    private static readonly object _lock = new();
    private static List<InputEvent> _queue = new(64);
    private static List<InputEvent> _spare = new(64);

    public static void PointerMove(Vector2 windowPosition) => Push(new InputEvent { kind = InputEventKind.Move, position = windowPosition });

    public static void PointerMove(float x, float y) => PointerMove(new Vector2(x, y));

    /// <summary>A button edge at the current pointer position. Button 0 = left, 1 = right, 2 = middle.</summary>
    public static void Button(int button, bool down)
    {
        if (button is < 0 or >= Input.ButtonCount) return;
        Push(new InputEvent { kind = down ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, button = button, position = new Vector2(float.NaN) });
    }

    public static void PointerDown(int button = 0) => Button(button, true);

    public static void PointerUp(int button = 0) => Button(button, false);

    /// <summary>Moves the pointer there and presses.</summary>
    public static void PointerDown(Vector2 windowPosition, int button = 0)
    {
        PointerMove(windowPosition);
        Button(button, true);
    }

    public static void PointerUp(Vector2 windowPosition, int button = 0)
    {
        PointerMove(windowPosition);
        Button(button, false);
    }

    /// <summary>Move, press and release at one point (all seen in the next frame).</summary>
    public static void Click(Vector2 windowPosition, int button = 0)
    {
        PointerDown(windowPosition, button);
        Button(button, false);
    }

    /// <summary>Wheel movement in notches: positive y is away from the user (scrolls up), positive x is right.</summary>
    public static void Scroll(Vector2 notches) => Push(new InputEvent { kind = InputEventKind.Scroll, scroll = notches });

    public static void KeyDown(KeyCode key) => Push(new InputEvent { kind = InputEventKind.KeyDown, key = key });

    /// <summary>A held key repeating (text editing sees it; <see cref="Input.GetKeyDown"/> does not).</summary>
    public static void KeyRepeat(KeyCode key) => Push(new InputEvent { kind = InputEventKind.KeyDown, key = key, repeat = true });

    public static void KeyUp(KeyCode key) => Push(new InputEvent { kind = InputEventKind.KeyUp, key = key });

    /// <summary>Key down and up.</summary>
    public static void KeyPress(KeyCode key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>A typed character from the window's text input. Control characters are left to the key events.</summary>
    public static void Character(char c)
    {
        if (char.IsControl(c)) return;
        Push(new InputEvent { kind = InputEventKind.Char, ch = c });
    }

    /// <summary>Typed text, character by character.</summary>
    public static void Text(string? text)
    {
        if (text == null) return;
        foreach (var c in text) Character(c);
    }

    private static void Push(in InputEvent e)
    {
        lock (_lock) _queue.Add(e);
    }

    /// <summary>Hands the queued events over and starts a fresh queue.</summary>
    internal static List<InputEvent> Take()
    {
        lock (_lock)
        {
            var taken = _queue;
            _queue = _spare;
            _spare = taken;
            _queue.Clear();
            return taken;
        }
    }

    internal static void Clear()
    {
        lock (_lock) { _queue.Clear(); _spare.Clear(); }
    }
}

/// <summary>
/// The frame's input state, read by app code: pointer, buttons, wheel, keys and typed text. Edges (down/up
/// this frame) last exactly one frame. Screen coordinates here are the mobile engines' own: pixels with y up.
/// </summary>
public static class Input
{
    internal const int ButtonCount = 3;
    private const int KeyCount = 512;

    private static readonly bool[] _held = new bool[ButtonCount], _down = new bool[ButtonCount], _up = new bool[ButtonCount];
    private static readonly bool[] _keyHeld = new bool[KeyCount], _keyDown = new bool[KeyCount], _keyUp = new bool[KeyCount];
    private static readonly System.Text.StringBuilder _typed = new();
    private static string _inputString = "";
    private static Vector2 _pointer, _lastFramePointer;
    private static bool _hasPointer;
    private static Vector2 _scroll;
    private static bool _anyKeyDown;

    /// <summary>This frame's device events in order (pointer, keys, characters).</summary>
    internal static readonly List<InputEvent> frameEvents = new(64);

    /// <summary>The pointer in window pixels, y down.</summary>
    public static Vector2 pointerPosition => _pointer;

    /// <summary>False until the pointer has been seen over the window.</summary>
    public static bool pointerPresent => _hasPointer;

    /// <summary>The pointer in screen pixels with y up; z is 0.</summary>
    public static Vector3 mousePosition => new(_pointer.X, Screen.height - _pointer.Y, 0f);

    /// <summary>Wheel notches this frame (y positive = up).</summary>
    public static Vector2 mouseScrollDelta => _scroll;

    public static bool mousePresent => true;

    public static bool GetMouseButton(int button) => (uint)button < ButtonCount && _held[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && _down[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && _up[button];

    public static bool GetKey(KeyCode key) => (uint)key < KeyCount && _keyHeld[(int)key];
    public static bool GetKeyDown(KeyCode key) => (uint)key < KeyCount && _keyDown[(int)key];
    public static bool GetKeyUp(KeyCode key) => (uint)key < KeyCount && _keyUp[(int)key];

    public static bool anyKeyDown => _anyKeyDown || _down[0] || _down[1] || _down[2];

    public static bool anyKey
    {
        get
        {
            if (_held[0] || _held[1] || _held[2]) return true;
            foreach (var k in _keyHeld) if (k) return true;
            return false;
        }
    }

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => _inputString;

    public static bool multiTouchEnabled { get; set; }

    /// <summary>The mouse as one finger: 1 while the left button is held or changed this frame.</summary>
    public static int touchCount => _held[0] || _down[0] || _up[0] ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "There is no touch with this index.");
        var delta = _pointer - _lastFramePointer;
        var phase = _down[0] ? TouchPhase.Began : _up[0] ? TouchPhase.Ended : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        var p = mousePosition;
        return new Touch { fingerId = 0, position = new Vector2(p.X, p.Y), deltaPosition = new Vector2(delta.X, -delta.Y), phase = phase, tapCount = 1 };
    }

    internal static bool ctrlHeld => _keyHeld[(int)KeyCode.LeftControl] || _keyHeld[(int)KeyCode.RightControl]
                                     || _keyHeld[(int)KeyCode.LeftCommand] || _keyHeld[(int)KeyCode.RightCommand];
    internal static bool shiftHeld => _keyHeld[(int)KeyCode.LeftShift] || _keyHeld[(int)KeyCode.RightShift];

    // ---- the frame ------------------------------------------------------------------------

    private sealed class FrameSystem : IFrameSystem
    {
        public void Tick() => BeginFrame();
        public void Reset() => ResetState();
    }

    // Installed when the engine loads, so no frame system is ever added while the frame loop walks them.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Install() => Runtime.AddSystem(FramePhase.Input, 0, new FrameSystem());
#pragma warning restore CA2255

    /// <summary>Forgets last frame's edges and takes in what was fed since.</summary>
    internal static void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
        _anyKeyDown = false;
        _typed.Clear();
        _scroll = Vector2.Zero;
        _lastFramePointer = _pointer;
        frameEvents.Clear();

        var events = InputFeed.Take();
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.kind)
            {
                case InputEventKind.Move:
                    if (!_hasPointer) _lastFramePointer = e.position;
                    _pointer = e.position;
                    _hasPointer = true;
                    break;
                case InputEventKind.ButtonDown:
                    e.position = _pointer;
                    _held[e.button] = true;
                    _down[e.button] = true;
                    break;
                case InputEventKind.ButtonUp:
                    e.position = _pointer;
                    _held[e.button] = false;
                    _up[e.button] = true;
                    break;
                case InputEventKind.Scroll:
                    e.position = _pointer;
                    _scroll += e.scroll;
                    break;
                case InputEventKind.KeyDown:
                    if ((uint)e.key >= KeyCount) continue;
                    if (!e.repeat)
                    {
                        _keyHeld[(int)e.key] = true;
                        _keyDown[(int)e.key] = true;
                        _anyKeyDown = true;
                    }
                    break;
                case InputEventKind.KeyUp:
                    if ((uint)e.key >= KeyCount) continue;
                    _keyHeld[(int)e.key] = false;
                    _keyUp[(int)e.key] = true;
                    break;
                case InputEventKind.Char:
                    _typed.Append(e.ch);
                    break;
            }
            e.ctrl = ctrlHeld;
            e.shift = shiftHeld;
            frameEvents.Add(e);
        }
        events.Clear();
        _inputString = _typed.Length == 0 ? "" : _typed.ToString();
    }

    internal static void ResetState()
    {
        InputFeed.Clear();
        Array.Clear(_held);
        Array.Clear(_keyHeld);
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
        _anyKeyDown = false;
        _typed.Clear();
        _inputString = "";
        _scroll = Vector2.Zero;
        _pointer = _lastFramePointer = Vector2.Zero;
        _hasPointer = false;
        frameEvents.Clear();
    }
}
