namespace Wheelwright.Engine.Physics;

/// <summary>How a force added to a rigid body is interpreted.</summary>
public enum ForceMode
{
    /// <summary>Newtons acting over the next physics step (mass-dependent).</summary>
    Force,
    /// <summary>An instant change of momentum, in newton-seconds (mass-dependent).</summary>
    Impulse,
    /// <summary>An instant change of velocity, ignoring mass.</summary>
    VelocityChange,
    /// <summary>Metres per second squared over the next physics step, ignoring mass.</summary>
    Acceleration,
}
