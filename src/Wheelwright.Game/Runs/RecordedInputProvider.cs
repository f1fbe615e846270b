using Wheelwright.Game.Driving;

namespace Wheelwright.Game.Runs;

/// <summary>Drives with a recording's input: the value of the step about to be taken, counted from "Go !".</summary>
public sealed class RecordedInputProvider : DriveControlInputProvider
{
    public RunRecording? recording;

    /// <summary>The physics step of "Go !"; below 0 until it comes.</summary>
    public long goStep = -1;

    private (int Throttle, int Steer, InputPresses Presses) Next =>
        recording is not null && goStep >= 0 ? recording.StepAt((int)Math.Min(int.MaxValue, Time.PhysicsStepCount - goStep)) : default;

    public override float GetThrottle() => RunInput.FromUnits(Next.Throttle);

    public override float GetSteer() => RunInput.FromUnits(Next.Steer);

    public override bool IsActive() => IsActiveAndEnabled;

    public override bool IsWheelBeingHeld() => Next.Steer != 0;

    public override void SetActive(bool active) => Enabled = active;
}
