namespace Wheelwright.Game.Runs;

/// <summary>
/// <see cref="Steps"/> physics steps with the same throttle and steer, in units of 1/<see cref="RunInput.SCALE"/>;
/// <see cref="Presses"/> were pressed before the first of them.
/// </summary>
public readonly record struct InputRun(int Steps, int Throttle, int Steer, InputPresses Presses);
