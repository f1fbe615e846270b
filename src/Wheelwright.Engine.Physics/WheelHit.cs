using System.Numerics;

namespace Wheelwright.Engine.Physics;

/// <summary>Where a wheel touches the ground and how hard it presses and slips.</summary>
public readonly record struct WheelHit(Vector3 Point, Vector3 Normal, Collider Collider, float Force, float ForwardSlip, float SidewaysSlip);
