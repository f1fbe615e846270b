namespace Wheelwright.Engine.Physics;

/// <summary>Grip of a tyre in one direction: the friction coefficient against the load on the wheel (1 = ordinary grip).</summary>
public readonly record struct WheelFriction(float Stiffness)
{
    public static WheelFriction Default => new(1f);
}
