using System.Numerics;
using System.Text;
using Rl = Raylib_cs;

namespace Wheelwright.Engine.Raylib;

/// <summary>
/// Reads the window's mouse, touches, keyboard, typed text and first gamepad into the engine's input state.
/// Positions are in drawable pixels, the same space as <see cref="ScreenInfo"/>, the 2D overlay and camera rays.
/// Presses are taken from queues where raylib has them (keys) or where GLFW can be asked (the mouse buttons, see
/// <see cref="GlfwButtonQueue"/>), so a press and release between two frames both arrive.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, Rl.KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private static readonly (GamepadButton Button, Rl.GamepadButton Raylib)[] PadMap =
    [
        (GamepadButton.A, Rl.GamepadButton.RightFaceDown),
        (GamepadButton.B, Rl.GamepadButton.RightFaceRight),
        (GamepadButton.X, Rl.GamepadButton.RightFaceLeft),
        (GamepadButton.Y, Rl.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Rl.GamepadButton.LeftTrigger1),
        (GamepadButton.RightBumper, Rl.GamepadButton.RightTrigger1),
        (GamepadButton.Start, Rl.GamepadButton.MiddleRight),
        (GamepadButton.Back, Rl.GamepadButton.MiddleLeft),
        (GamepadButton.DpadUp, Rl.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Rl.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Rl.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Rl.GamepadButton.LeftFaceRight),
    ];

    private static readonly Dictionary<int, Key> KeyOfRaylib = KeyMap.ToDictionary(k => (int)k.Raylib, k => k.Key);

    private readonly float[] _padAxes = new float[6];
    private readonly List<(int Button, bool Down, Vector2 Position)> _buttons = new();
    private bool _queueTried;
    private readonly List<GamepadButton> _padDown = new(PadMap.Length);
    private readonly List<Touch> _touches = new(10);
    private readonly StringBuilder _typed = new();
    private bool _hadTouches, _hadPad;

    /// <summary>Reports the window's drawable size.</summary>
    public static void PollScreen(ScreenInfo screen)
    {
        screen.Width = Rl.Raylib.GetRenderWidth();
        screen.Height = Rl.Raylib.GetRenderHeight();
    }

    public void Poll(InputState input, ScreenInfo screen)
    {
        PollScreen(screen);
        int width = screen.Width, height = screen.Height;
        // On scaled displays raylib reports the mouse in window units; the game works in drawable pixels.
        int logicalWidth = Rl.Raylib.GetScreenWidth(), logicalHeight = Rl.Raylib.GetScreenHeight();
        var scale = new Vector2(logicalWidth > 0 ? (float)width / logicalWidth : 1f, logicalHeight > 0 ? (float)height / logicalHeight : 1f);

        input.MousePresent = true;
        if (!_queueTried)
        {
            _queueTried = true;
            if (!GlfwButtonQueue.TryInstall(out var reason)) QueueNote = "mouse buttons are sampled once a frame: the GLFW callback is " + reason;
        }
        if (GlfwButtonQueue.Active)
        {
            GlfwButtonQueue.Drain(_buttons);
            foreach (var (button, down, at) in _buttons)
                if (button == (int)Rl.MouseButton.Left) input.SetPointer(at * scale, down);
        }
        input.SetPointer(Rl.Raylib.GetMousePosition() * scale, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left));
        input.SetSecondary(Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Right));
        input.SetScroll(Rl.Raylib.GetMouseWheelMove());
        PollTouches(input, scale);
        PollKeys(input);
        PollText(input);
        PollGamepad(input);
    }

    private void PollTouches(InputState input, Vector2 scale)
    {
        int count = Rl.Raylib.GetTouchPointCount();
        if (count == 0)
        {
            // Handing over an empty array allocates nothing, unlike enumerating the list.
            if (_hadTouches) input.SetTouches(Array.Empty<Touch>());
            _hadTouches = false;
            return;
        }
        _touches.Clear();
        for (int i = 0; i < count; i++) _touches.Add(new Touch(Rl.Raylib.GetTouchPointId(i), Rl.Raylib.GetTouchPosition(i) * scale));
        input.SetTouches(_touches);
        _hadTouches = true;
    }

    /// <summary>Why button presses are not queued on this machine, or null when they are.</summary>
    public string? QueueNote { get; private set; }

    private static void PollKeys(InputState input)
    {
        // Pressed keys come queued, so a key tapped inside one frame still goes down (and then up below).
        for (int code = Rl.Raylib.GetKeyPressed(); code != 0; code = Rl.Raylib.GetKeyPressed())
            if (KeyOfRaylib.TryGetValue(code, out var pressed)) input.SetKey(pressed, true);
        foreach (var (key, raylib) in KeyMap)
        {
            input.SetKey(key, Rl.Raylib.IsKeyDown(raylib));
            if (Rl.Raylib.IsKeyPressedRepeat(raylib)) input.AddKeyRepeat(key);
        }
    }

    private void PollText(InputState input)
    {
        int c = Rl.Raylib.GetCharPressed();
        if (c == 0) return;
        _typed.Clear();
        for (; c != 0; c = Rl.Raylib.GetCharPressed())
            if (Rune.IsValid(c) && !Rune.IsControl(new Rune(c))) _typed.Append(new Rune(c).ToString());
        if (_typed.Length > 0) input.AddText(_typed.ToString());
    }

    private void PollGamepad(InputState input)
    {
        if (!Rl.Raylib.IsGamepadAvailable(0))
        {
            if (_hadPad) input.SetGamepad(false, ReadOnlySpan<float>.Empty, Array.Empty<GamepadButton>());
            _hadPad = false;
            return;
        }
        _hadPad = true;
        _padAxes[(int)GamepadAxis.LeftX] = Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftX);
        _padAxes[(int)GamepadAxis.LeftY] = Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftY);
        _padAxes[(int)GamepadAxis.RightX] = Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.RightX);
        _padAxes[(int)GamepadAxis.RightY] = Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.RightY);
        // Triggers rest at −1 and press to +1; the game reads them as 0..1.
        _padAxes[(int)GamepadAxis.LeftTrigger] = (Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        _padAxes[(int)GamepadAxis.RightTrigger] = (Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.RightTrigger) + 1f) * 0.5f;
        _padDown.Clear();
        foreach (var (button, raylib) in PadMap)
            if (Rl.Raylib.IsGamepadButtonDown(0, raylib)) _padDown.Add(button);
        input.SetGamepad(true, _padAxes, _padDown);
    }

    private static (Key, Rl.KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, Rl.KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, Rl.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, Rl.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, Rl.KeyboardKey.F1 + i));
        map.AddRange(
        [
            (Key.Space, Rl.KeyboardKey.Space), (Key.Enter, Rl.KeyboardKey.Enter), (Key.Escape, Rl.KeyboardKey.Escape),
            (Key.Tab, Rl.KeyboardKey.Tab), (Key.Backspace, Rl.KeyboardKey.Backspace), (Key.Delete, Rl.KeyboardKey.Delete),
            (Key.Insert, Rl.KeyboardKey.Insert), (Key.Home, Rl.KeyboardKey.Home), (Key.End, Rl.KeyboardKey.End),
            (Key.PageUp, Rl.KeyboardKey.PageUp), (Key.PageDown, Rl.KeyboardKey.PageDown),
            (Key.Left, Rl.KeyboardKey.Left), (Key.Right, Rl.KeyboardKey.Right), (Key.Up, Rl.KeyboardKey.Up), (Key.Down, Rl.KeyboardKey.Down),
            (Key.LeftShift, Rl.KeyboardKey.LeftShift), (Key.RightShift, Rl.KeyboardKey.RightShift),
            (Key.LeftControl, Rl.KeyboardKey.LeftControl), (Key.RightControl, Rl.KeyboardKey.RightControl),
            (Key.LeftAlt, Rl.KeyboardKey.LeftAlt), (Key.RightAlt, Rl.KeyboardKey.RightAlt),
            (Key.Minus, Rl.KeyboardKey.Minus), (Key.Equal, Rl.KeyboardKey.Equal),
            (Key.Comma, Rl.KeyboardKey.Comma), (Key.Period, Rl.KeyboardKey.Period),
        ]);
        return map.ToArray();
    }
}
