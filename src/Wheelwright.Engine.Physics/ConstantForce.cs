using System.Numerics;

namespace Wheelwright.Engine.Physics;

/// <summary>Pushes the rigid body on its object with a steady force and torque every physics step.</summary>
public sealed class ConstantForce : Component
{
    private RigidBody? _body;

    /// <summary>Force in world axes, newtons.</summary>
    public Vector3 Force;

    /// <summary>Force in the body's local axes, newtons.</summary>
    public Vector3 RelativeForce;

    /// <summary>Torque in world axes, newton-metres.</summary>
    public Vector3 Torque;

    /// <summary>Torque in the body's local axes, newton-metres.</summary>
    public Vector3 RelativeTorque;

    protected override void OnPhysicsStep()
    {
        if (!_body.Exists()) _body = GetComponent<RigidBody>();
        if (_body is null || !_body.IsActiveAndEnabled) return;
        var rot = Transform.Rotation;
        var force = Force + Vector3.Transform(RelativeForce, rot);
        var torque = Torque + Vector3.Transform(RelativeTorque, rot);
        if (force != Vector3.Zero) _body.AddForce(force);
        if (torque != Vector3.Zero) _body.AddTorque(torque);
    }
}
