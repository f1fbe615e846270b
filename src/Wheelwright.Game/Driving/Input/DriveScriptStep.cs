namespace Wheelwright.Game.Driving.Input;

/// <summary>One entry of a drive script: from <paramref name="t"/> seconds after "Go !" these inputs hold until the next entry.</summary>
public readonly record struct DriveScriptStep(double t, float throttle, float steer, bool boost, bool fire);
