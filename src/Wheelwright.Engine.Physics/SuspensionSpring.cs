namespace Wheelwright.Engine.Physics;

/// <summary>
/// A wheel's suspension: spring strength (N/m), damper (N·s/m) and the target position along the travel
/// (0 = fully extended, 1 = fully compressed) that the spring pushes towards before load.
/// </summary>
public readonly record struct SuspensionSpring(float Spring, float Damper, float TargetPosition)
{
    public static SuspensionSpring Default => new(35000f, 4500f, 0.5f);
}
