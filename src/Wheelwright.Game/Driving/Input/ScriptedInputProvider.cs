namespace Wheelwright.Game.Driving.Input;

/// <summary>Drives from a script instead of the player's hands; the clock starts at "Go !".</summary>
public sealed class ScriptedInputProvider : DriveControlInputProvider
{
    public DriveScript? script;

    /// <summary>Seconds since driving started, advanced by whoever runs the script.</summary>
    public double seconds;

    public DriveScriptStep Current => script?.At(seconds) ?? default;

    public override float GetThrottle() => Current.throttle;

    public override float GetSteer() => Current.steer;

    public override bool IsActive() => IsActiveAndEnabled;

    public override bool IsWheelBeingHeld() => Current.steer != 0f;

    public override void SetActive(bool active) => Enabled = active;
}
