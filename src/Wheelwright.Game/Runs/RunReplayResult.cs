namespace Wheelwright.Game.Runs;

/// <summary>
/// What a replay achieved: won at <see cref="FinishStep"/> steps after "Go !" with <see cref="Score"/>, or
/// <see cref="Refusal"/> saying why the run counts for nothing (not finished, or not playable as recorded).
/// </summary>
public sealed record RunReplayResult(string LevelId, int? FinishStep, double? Score, int StepsDriven, string? Refusal)
{
    public bool Finished => FinishStep is not null && Refusal is null;

    public double? PlayTimeSeconds => FinishStep is { } steps ? Math.Round(RunRecording.PlayTime(steps).TotalSeconds, 6) : null;
}
