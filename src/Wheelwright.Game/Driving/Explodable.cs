using Wheelwright.Engine;

namespace Wheelwright.Game.Driving;

/// <summary>Scales how hard blasts push the rigid body on this object.</summary>
public sealed class Explodable : Component
{
    public float explosionPowerMultiplier = 1f;
}
