using System.Numerics;

namespace Wheelwright.Engine;

/// <summary>
/// What the player does this frame: pointer (mouse as the primary pointer, touches when present), keys,
/// gamepad, typed text and named axes. A back end (window or script) writes what happened since the last frame
/// before each frame: every button and key transition is kept in order, so a press and release that both fall
/// between two frames still count as a press and a release.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly HashSet<Key> _consumed = new();
    private readonly List<Key> _pressOrder = new();
    private readonly HashSet<Key> _repeat = new();
    private readonly List<PointerTransition> _pointerTransitions = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _text = new();
    private bool _pointerHeld;
    private bool _secondaryHeld, _prevSecondaryHeld;
    private readonly HashSet<GamepadButton> _pad = new(), _prevPad = new();
    private readonly float[] _padAxes = new float[6];

    // ---- pointer ----
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld => _pointerHeld;

    /// <summary>The primary button went down since the last frame (it may be up again already).</summary>
    public bool PointerPressed
    {
        get
        {
            foreach (var t in _pointerTransitions) if (t.Down) return true;
            return false;
        }
    }

    /// <summary>The primary button went up since the last frame (it may be down again already).</summary>
    public bool PointerReleased
    {
        get
        {
            foreach (var t in _pointerTransitions) if (!t.Down) return true;
            return false;
        }
    }

    /// <summary>The primary button's presses and releases since the last frame, in order, each where it happened.</summary>
    public IReadOnlyList<PointerTransition> PointerTransitions => _pointerTransitions;

    public bool SecondaryHeld => _secondaryHeld;
    public bool SecondaryPressed => _secondaryHeld && !_prevSecondaryHeld;
    public float ScrollDelta { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public bool MousePresent { get; set; } = true;

    // ---- keys and text ----
    public bool IsKeyDown(Key key) => _down.Contains(key);

    /// <summary>The key went down since the last frame and nothing has taken the press yet (see <see cref="ConsumeKey"/>).</summary>
    public bool WasKeyPressed(Key key) => _pressed.Contains(key) && !_consumed.Contains(key);
    public bool WasKeyReleased(Key key) => _released.Contains(key);

    /// <summary>Keys that went down since the last frame, in the order they went down (taken ones included).</summary>
    public IReadOnlyList<Key> KeysPressed => _pressOrder;

    /// <summary>
    /// Marks this frame's press of a key as handled: from now on <see cref="WasKeyPressed"/> answers false for it,
    /// so one press does one thing. Holding (<see cref="IsKeyDown"/>) is not affected.
    /// </summary>
    public void ConsumeKey(Key key) => _consumed.Add(key);

    public bool IsKeyConsumed(Key key) => _consumed.Contains(key);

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
    /// <summary>Moves the pointer and sets the primary button; a change of the button counts as a transition here.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        MovePointer(position);
        if (held == _pointerHeld) return;
        _pointerHeld = held;
        _pointerTransitions.Add(new PointerTransition(held, position));
    }

    /// <summary>Moves the pointer; the delta adds up over the frame.</summary>
    public void MovePointer(Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    public void SetSecondary(bool held) => _secondaryHeld = held;
    public void SetScroll(float delta) => ScrollDelta = delta;
    /// <summary>Sets a key's state; a change counts as a press or a release this frame.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (!_down.Add(key)) return;
            if (_pressed.Add(key)) _pressOrder.Add(key);
        }
        else if (_down.Remove(key)) _released.Add(key);
    }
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
        _pressed.Clear();
        _released.Clear();
        _consumed.Clear();
        _pressOrder.Clear();
        _pointerTransitions.Clear();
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

/// <summary>The primary pointer button went down (or up) at a screen position.</summary>
public readonly record struct PointerTransition(bool Down, Vector2 Position);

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
