namespace Wheelwright.Engine.Physics;

/// <summary>One wheel of a vehicle: its physics wheel, the visual wheel that follows it, and what it does.</summary>
public sealed class VehicleWheel
{
    public WheelCollider? Collider;

    /// <summary>The drawn wheel; it is moved onto the physics wheel's pose every step, keeping its own turn.</summary>
    public Transform? Visual;

    public bool Drive = true;
    public bool Brake = true;
    public bool Steer;

    internal System.Numerics.Quaternion? VisualOffset;
    internal WheelCollider? VisualOffsetFor;
}
