using System.Numerics;

namespace Wheelwright.Engine.Physics;

/// <summary>One point of a contact: where it is and the surface normal pointing towards the receiving collider.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);
