using System.Numerics;

namespace Korvel.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger on the screen. Positions are screen pixels, origin top left, y down.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>Keyboard keys the game and its tools use, by name.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>What the outside world says about the pointer and keys at the start of a frame.</summary>
public sealed class RawInput
{
    public readonly List<Touch> Touches = new();
    public Vector2 MousePosition;
    public bool LeftButton;
    public bool RightButton;
    public float Wheel;
    public readonly bool[] Keys = new bool[Enum.GetValues<Key>().Length];
    public bool QuitRequested;
}

/// <summary>A source of input, read once per frame: the desktop window, or a script in tests.</summary>
public interface IInputSource
{
    void Poll(RawInput into);
}

/// <summary>The input of the current frame, with went-down and released edges.</summary>
public sealed class InputState
{
    private readonly RawInput _now = new();
    private readonly bool[] _keysBefore = new bool[Enum.GetValues<Key>().Length];
    private bool _leftBefore, _rightBefore;

    internal void Read(IInputSource source)
    {
        Array.Copy(_now.Keys, _keysBefore, _keysBefore.Length);
        _leftBefore = _now.LeftButton;
        _rightBefore = _now.RightButton;
        _now.Touches.Clear();
        _now.Wheel = 0;
        source.Poll(_now);
    }

    public int TouchCount => _now.Touches.Count;
    public Touch GetTouch(int index) => _now.Touches[index];
    public Vector2 MousePosition => _now.MousePosition;
    public float MouseWheel => _now.Wheel;
    public bool QuitRequested => _now.QuitRequested;

    /// <summary>0 is the left button, 1 the right.</summary>
    public bool GetMouseButton(int button) => button == 0 ? _now.LeftButton : button == 1 && _now.RightButton;
    public bool GetMouseButtonDown(int button) => button == 0 ? _now.LeftButton && !_leftBefore : button == 1 && _now.RightButton && !_rightBefore;
    public bool GetMouseButtonUp(int button) => button == 0 ? !_now.LeftButton && _leftBefore : button == 1 && !_now.RightButton && _rightBefore;

    public bool GetKey(Key key) => _now.Keys[(int)key];
    public bool GetKeyDown(Key key) => _now.Keys[(int)key] && !_keysBefore[(int)key];
    public bool GetKeyUp(Key key) => !_now.Keys[(int)key] && _keysBefore[(int)key];
}

/// <summary>Static access to the current runtime's input, for component code.</summary>
public static class Input
{
    private static InputState State => Runtime.Current.Input;
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static Vector2 MousePosition => State.MousePosition;
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    /// <summary>The wheel's turn this frame: positive away from the player (up), negative towards.</summary>
    public static float MouseWheel => State.MouseWheel;
}

/// <summary>
/// Turns a held left button into the first touch, with its phases, the way the desktop offers a
/// mouse to a game written for fingers.
/// </summary>
public sealed class MouseTouchTracker
{
    private bool _down;
    private Vector2 _last;

    public void Apply(RawInput raw)
    {
        if (raw.LeftButton)
        {
            var phase = !_down ? TouchPhase.Began : raw.MousePosition != _last ? TouchPhase.Moved : TouchPhase.Stationary;
            raw.Touches.Insert(0, new Touch(0, raw.MousePosition, phase));
            _down = true;
            _last = raw.MousePosition;
        }
        else if (_down)
        {
            raw.Touches.Insert(0, new Touch(0, _last, TouchPhase.Ended));
            _down = false;
        }
    }
}

/// <summary>
/// Input for tests and the bot: a pointer that is pressed, moved and released by calls, and keys
/// that are tapped for one frame. The pointer doubles as the left mouse button and the first touch.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly MouseTouchTracker _tracker = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _tapped = new();
    private bool _pressed;
    private Vector2 _position;
    private float _wheel;

    public bool IsPressed => _pressed;
    public Vector2 Position => _position;

    public void Press(Vector2 screen) { _pressed = true; _position = screen; }
    public void MoveTo(Vector2 screen) => _position = screen;
    public void Release() => _pressed = false;
    public void HoldKey(Key key) => _held.Add(key);
    public void ReleaseKey(Key key) => _held.Remove(key);
    /// <summary>The key is down for the next frame only.</summary>
    public void TapKey(Key key) => _tapped.Add(key);
    /// <summary>Turns the mouse wheel for the next frame: positive up, negative down.</summary>
    public void Scroll(float wheel) => _wheel += wheel;

    public void Poll(RawInput into)
    {
        into.MousePosition = _position;
        into.LeftButton = _pressed;
        into.Wheel = _wheel;
        _wheel = 0f;
        Array.Clear(into.Keys);
        foreach (var k in _held) into.Keys[(int)k] = true;
        foreach (var k in _tapped) into.Keys[(int)k] = true;
        _tapped.Clear();
        _tracker.Apply(into);
    }
}
