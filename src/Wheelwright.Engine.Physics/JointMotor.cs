namespace Wheelwright.Engine.Physics;

/// <summary>A hinge motor: the angular speed it drives towards (degrees per second) and the most torque it may use (N·m).</summary>
public readonly record struct JointMotor(float TargetVelocity, float Force);
