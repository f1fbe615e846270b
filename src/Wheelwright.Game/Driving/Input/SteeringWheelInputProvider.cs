using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Driving.Input;

/// <summary>An on-screen steering wheel with a separate throttle pad. Either control left idle gives way to keys and gamepad.</summary>
public sealed class SteeringWheelInputProvider : DriveControlInputProvider
{
    public SteeringWheel? steeringWheel;
    public ThrottlePad? throttleButtons;

    /// <summary>Read while the matching on-screen control is not touched.</summary>
    public KeyboardInputProvider? fallback;

    public override float GetThrottle() =>
        throttleButtons is { IsHeld: true } pad ? pad.Value.Y : fallback?.GetThrottle() ?? 0f;

    public override float GetSteer()
    {
        // The released wheel turns back on its own; its value counts until it is centred again.
        if (steeringWheel is { } wheel && (wheel.IsHeld || wheel.IsReturning)) return wheel.Value;
        return fallback?.GetSteer() ?? 0f;
    }

    public override void ShowSteer(float steer) => steeringWheel?.ShowSteer(steer);

    public override bool IsActive() => throttleButtons is { IsActiveAndEnabled: true } && steeringWheel is { IsActiveAndEnabled: true };

    public override bool IsWheelBeingHeld() => steeringWheel is { IsHeld: true } || fallback?.IsWheelBeingHeld() == true;

    public override void SetActive(bool active)
    {
        throttleButtons?.SceneObject.SetActive(active);
        steeringWheel?.SceneObject.SetActive(active);
    }
}
