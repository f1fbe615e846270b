using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Driving.Input;

/// <summary>One on-screen stick: up and down for throttle, left and right for steering. Idle, the keys and gamepad drive.</summary>
public sealed class JoystickInputProvider : DriveControlInputProvider
{
    public Joystick? driveInputJoystick;

    /// <summary>Read while the stick is not touched, so a desktop player can always drive with keys or a gamepad.</summary>
    public KeyboardInputProvider? fallback;

    public override float GetThrottle() =>
        driveInputJoystick is { IsHeld: true } stick ? stick.Vertical : fallback?.GetThrottle() ?? 0f;

    public override float GetSteer() =>
        driveInputJoystick is { IsHeld: true } stick ? stick.Horizontal : fallback?.GetSteer() ?? 0f;

    /// <summary>Keys and gamepad move the knob too, throttle with steer: one stick shows both.</summary>
    public override void ShowSteer(float steer) =>
        driveInputJoystick?.ShowValue(new System.Numerics.Vector2(steer, fallback?.GetThrottle() ?? 0f));

    public override bool IsActive() => driveInputJoystick is { IsActiveAndEnabled: true };

    public override bool IsWheelBeingHeld() => MathF.Abs(GetThrottle()) > 0.001f || MathF.Abs(GetSteer()) > 0.001f;

    public override void SetActive(bool active) => driveInputJoystick?.SceneObject.SetActive(active);
}
