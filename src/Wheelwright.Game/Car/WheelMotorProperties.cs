using Wheelwright.Engine;
using Wheelwright.Engine.Physics;

namespace Wheelwright.Game.Car;

/// <summary>A wheel part's driving character and its live steer, drive and brake settings.</summary>
public sealed class WheelMotorProperties : Component
{
    /// <summary>Drive force contributed to the body's average.</summary>
    public float power = 500f;

    /// <summary>Top speed contributed to the body's average.</summary>
    public float maxSpeed = 500f;
    public float tireFriction = 1f;

    /// <summary>The physics wheel; left disabled in the template and switched on when the car is set up for driving.</summary>
    public WheelCollider? wheelCollider;

    /// <summary>The visual wheel that follows the physics wheel.</summary>
    public Transform? wheelTransform;
    public bool steer;
    public bool drive = true;
    public bool brake = true;
    public float tireWidth = 1f;
}
