namespace Wheelwright.Engine.Physics;

/// <summary>Whether a rigid body is checked for collisions only at step ends or along its motion too.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Continuous collision detection: a fast body does not pass through thin colliders.</summary>
    ContinuousDynamic,
}
