namespace Wheelwright.Engine.Physics;

/// <summary>Hinge angle limits in degrees, measured from the pose at which the joint was made.</summary>
public readonly record struct JointLimits(float Min, float Max);
