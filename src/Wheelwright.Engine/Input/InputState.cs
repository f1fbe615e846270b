using System.Numerics;

namespace Wheelwright.Engine;

/// <summary>
/// What the player does this frame: pointer (mouse as the primary pointer, touches when present), keys,
/// gamepad, typed text and named axes. A back end (window or script) writes the held state before each frame;
/// pressed and released edges are derived from the previous frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _prevDown = new();
    private readonly HashSet<Key> _repeat = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _text = new();
    private bool _pointerHeld, _prevPointerHeld;
    private bool _secondaryHeld, _prevSecondaryHeld;
    private readonly HashSet<GamepadButton> _pad = new(), _prevPad = new();
    private readonly float[] _padAxes = new float[6];

    // ---- pointer ----
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld => _pointerHeld;
    public bool PointerPressed => _pointerHeld && !_prevPointerHeld;
    public bool PointerReleased => !_pointerHeld && _prevPointerHeld;
    public bool SecondaryHeld => _secondaryHeld;
    public bool SecondaryPressed => _secondaryHeld && !_prevSecondaryHeld;
    public float ScrollDelta { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public bool MousePresent { get; set; } = true;

    // ---- keys and text ----
    public bool IsKeyDown(Key key) => _down.Contains(key);
    public bool WasKeyPressed(Key key) => _down.Contains(key) && !_prevDown.Contains(key);
    public bool WasKeyReleased(Key key) => !_down.Contains(key) && _prevDown.Contains(key);

    /// <summary>Pressed, or held long enough for the keyboard's auto-repeat this frame.</summary>
    public bool WasKeyPressedOrRepeated(Key key) => WasKeyPressed(key) || _repeat.Contains(key);
    public string TextTyped => _text.ToString();
    public bool Shift => IsKeyDown(Key.LeftShift) || IsKeyDown(Key.RightShift);
    public bool Control => IsKeyDown(Key.LeftControl) || IsKeyDown(Key.RightControl);

    // ---- gamepad ----
    public bool GamepadPresent { get; private set; }
    public float GetGamepadAxis(GamepadAxis axis) => _padAxes[(int)axis];
    public bool IsGamepadDown(GamepadButton b) => _pad.Contains(b);
    public bool WasGamepadPressed(GamepadButton b) => _pad.Contains(b) && !_prevPad.Contains(b);

    // ---- named axes (UI controls set them, drivers read them) ----
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public void SetAxis(string name, float value) => _axes[name] = value;

    /// <summary>Consumed by a UI element this frame, so world interaction ignores the click.</summary>
    public bool PointerConsumed { get; set; }

    // ---- back-end writers ----
    public void SetPointer(Vector2 position, bool held)
    {
        PointerDelta = position - PointerPosition;
        PointerPosition = position;
        _pointerHeld = held;
    }

    public void SetSecondary(bool held) => _secondaryHeld = held;
    public void SetScroll(float delta) => ScrollDelta = delta;
    public void SetKey(Key key, bool down) { if (down) _down.Add(key); else _down.Remove(key); }
    public void AddKeyRepeat(Key key) => _repeat.Add(key);
    public void AddText(string text) => _text.Append(text);

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void SetGamepad(bool present, ReadOnlySpan<float> axes, IEnumerable<GamepadButton> down)
    {
        GamepadPresent = present;
        for (int i = 0; i < _padAxes.Length; i++) _padAxes[i] = i < axes.Length ? axes[i] : 0f;
        _pad.Clear();
        foreach (var b in down) _pad.Add(b);
    }

    /// <summary>Ends the frame: current state becomes the previous state and per-frame values reset.</summary>
    public void EndFrame()
    {
        _prevDown.Clear();
        _prevDown.UnionWith(_down);
        _prevPointerHeld = _pointerHeld;
        _prevSecondaryHeld = _secondaryHeld;
        _prevPad.Clear();
        _prevPad.UnionWith(_pad);
        _repeat.Clear();
        _text.Clear();
        ScrollDelta = 0;
        PointerDelta = Vector2.Zero;
        PointerConsumed = false;
    }
}

public readonly record struct Touch(int Id, Vector2 Position);

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum GamepadButton { A, B, X, Y, LeftBumper, RightBumper, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>Keys the game uses; back ends map their own codes onto these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period,
}

/// <summary>Feeds an <see cref="InputState"/> before each frame (the window, or a test script).</summary>
public interface IInputSource
{
    void Poll(InputState input, ScreenInfo screen);
}
