using Wheelwright.Engine;

namespace Wheelwright.Game.Driving;

/// <summary>
/// Driving with W/S or the arrow keys (throttle) and A/D, the arrows or the gamepad's d-pad (steer), or a
/// gamepad's left stick and triggers. A held steering key eases towards lock and a released one springs back to
/// the centre quicker; the lock a key reaches shrinks as the car speeds up, so a held key turns smoothly at speed
/// instead of snapping into a spin. The stick is analogue and passes through as it is.
/// </summary>
public sealed class KeyboardInputProvider : DriveControlInputProvider
{
    /// <summary>Seconds a held key takes from the centre to full lock.</summary>
    public float steerRampSeconds = 0.3f;

    /// <summary>Seconds key steering takes from full lock back to the centre once released (or reversed).</summary>
    public float steerReturnSeconds = 0.12f;

    /// <summary>Share of full lock a held key still reaches at <see cref="highSpeedLockSpeed"/> and above.</summary>
    public float highSpeedLock = 0.4f;

    /// <summary>Speed in m/s from which key steering reaches only <see cref="highSpeedLock"/>; full lock at rest.</summary>
    public float highSpeedLockSpeed = 30f;

    /// <summary>The car's speed, for the speed-sensitive lock; without it keys always reach full lock.</summary>
    public SpeedTracker? speedTracker;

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
        if (SteerDirection(input) == 0f && _keySteer == 0f && input.GamepadPresent)
            return DeadZone(input.GetGamepadAxis(GamepadAxis.LeftX));
        return _keySteer;
    }

    public override bool IsActive() => IsActiveAndEnabled;

    public override bool IsWheelBeingHeld()
    {
        var input = World.Input;
        return SteerDirection(input) != 0f || (input.GamepadPresent && DeadZone(input.GetGamepadAxis(GamepadAxis.LeftX)) != 0f);
    }

    /// <summary>Keys have no on-screen controls: switching the layout only starts or stops sampling.</summary>
    public override void SetActive(bool active) => Enabled = active;

    /// <summary>The most a held key steers at the given speed: full lock at rest, down to the high-speed share.</summary>
    public float LockAt(float speed)
    {
        float t = highSpeedLockSpeed > 0f ? Math.Clamp(speed / highSpeedLockSpeed, 0f, 1f) : 1f;
        return 1f + (highSpeedLock - 1f) * t;
    }

    protected override void OnUpdate()
    {
        float target = SteerDirection(World.Input) * LockAt(speedTracker.Exists() ? speedTracker.speed : 0f);
        // Easing off, letting go or swinging to the other side all move towards the centre: those go at the quick rate.
        bool towardsCentre = MathF.Abs(target) < MathF.Abs(_keySteer) || target * _keySteer < 0f;
        float seconds = towardsCentre ? steerReturnSeconds : steerRampSeconds;
        float step = seconds > 0f ? Time.DeltaTime / seconds : 2f;
        if (target * _keySteer < 0f) target = 0f;
        _keySteer = MathUtil.MoveTowards(_keySteer, target, step);
    }

    private static float SteerDirection(InputState input)
    {
        float value = Axis(input, Key.D, Key.Right, Key.A, Key.Left);
        if (value != 0f || !input.GamepadPresent) return value;
        if (input.IsGamepadDown(GamepadButton.DpadRight)) value += 1f;
        if (input.IsGamepadDown(GamepadButton.DpadLeft)) value -= 1f;
        return value;
    }

    private static float Axis(InputState input, Key positive, Key positiveAlt, Key negative, Key negativeAlt)
    {
        float value = 0f;
        if (input.IsKeyDown(positive) || input.IsKeyDown(positiveAlt)) value += 1f;
        if (input.IsKeyDown(negative) || input.IsKeyDown(negativeAlt)) value -= 1f;
        return value;
    }

    private static float DeadZone(float value) => MathF.Abs(value) < 0.15f ? 0f : Math.Clamp(value, -1f, 1f);
}
