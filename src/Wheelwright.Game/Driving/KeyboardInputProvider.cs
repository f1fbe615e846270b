using Wheelwright.Engine;

namespace Wheelwright.Game.Driving;

/// <summary>
/// Driving with W/S or the arrow keys (throttle) and A/D or the arrows (steer), or a gamepad's left stick and
/// triggers. Key steering eases towards full lock so a tap steers gently.
/// </summary>
public sealed class KeyboardInputProvider : DriveControlInputProvider
{
    /// <summary>How fast key steering moves towards its target, in full locks per second.</summary>
    public float steerSpeed = 4f;

    /// <summary>How fast key steering returns to the centre once released, in full locks per second.</summary>
    public float steerReturnSpeed = 6f;

    private float _keySteer;

    public override float GetThrottle()
    {
        var input = World.Input;
        float keys = Axis(input, Key.W, Key.Up, Key.S, Key.Down);
        if (keys != 0f) return keys;
        if (!input.GamepadPresent) return 0f;
        float pad = input.GetGamepadAxis(GamepadAxis.RightTrigger) - input.GetGamepadAxis(GamepadAxis.LeftTrigger);
        if (MathF.Abs(pad) < 0.05f) pad = -input.GetGamepadAxis(GamepadAxis.LeftY);
        return DeadZone(pad);
    }

    public override float GetSteer()
    {
        var input = World.Input;
        if (KeySteerTarget(input) == 0f && _keySteer == 0f && input.GamepadPresent)
            return DeadZone(input.GetGamepadAxis(GamepadAxis.LeftX));
        return _keySteer;
    }

    public override bool IsActive() => IsActiveAndEnabled;

    public override bool IsWheelBeingHeld()
    {
        var input = World.Input;
        return KeySteerTarget(input) != 0f || (input.GamepadPresent && DeadZone(input.GetGamepadAxis(GamepadAxis.LeftX)) != 0f);
    }

    /// <summary>Keys have no on-screen controls: switching the layout only starts or stops sampling.</summary>
    public override void SetActive(bool active) => Enabled = active;

    protected override void OnUpdate()
    {
        float target = KeySteerTarget(World.Input);
        float speed = target == 0f ? steerReturnSpeed : steerSpeed;
        _keySteer = MathUtil.MoveTowards(_keySteer, target, speed * Time.DeltaTime);
    }

    private static float KeySteerTarget(InputState input) => Axis(input, Key.D, Key.Right, Key.A, Key.Left);

    private static float Axis(InputState input, Key positive, Key positiveAlt, Key negative, Key negativeAlt)
    {
        float value = 0f;
        if (input.IsKeyDown(positive) || input.IsKeyDown(positiveAlt)) value += 1f;
        if (input.IsKeyDown(negative) || input.IsKeyDown(negativeAlt)) value -= 1f;
        return value;
    }

    private static float DeadZone(float value) => MathF.Abs(value) < 0.15f ? 0f : Math.Clamp(value, -1f, 1f);
}
