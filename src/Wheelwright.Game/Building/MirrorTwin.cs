using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Items;

namespace Wheelwright.Game.Building;

/// <summary>
/// Where the mirrored twin of a part goes across the car's left-right centre plane (the car's local X = 0), and
/// whether it would fit there: no overlap with the car or the part itself, and joined to something.
/// </summary>
public static class MirrorTwin
{
    /// <summary>A part closer than this to the centre plane stands on it and gets no twin.</summary>
    public const float CENTRE_TOLERANCE = 0.001f;

    /// <summary>How close two snap points must be to count as meeting.</summary>
    public const float JOIN_TOLERANCE = 0.01f;

    /// <summary>
    /// The twin's world pose for a part at a world pose. A handed part (a wheel, which turns round to face outwards)
    /// is also turned half round about the car's up axis, so both wheels face outwards.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) Pose(Transform car, Vector3 position, Quaternion rotation, bool handed)
    {
        var local = car.InverseTransformPoint(position);
        var localRotation = Quaternion.Inverse(car.Rotation) * rotation;
        // Reflecting across the X = 0 plane and back again: the rotation's Y and Z parts change sign.
        var mirrored = Quaternion.Normalize(new Quaternion(localRotation.X, -localRotation.Y, -localRotation.Z, localRotation.W));
        if (handed) mirrored = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * mirrored;
        return (car.TransformPoint(local with { X = -local.X }), Quaternion.Normalize(car.Rotation * mirrored));
    }

    /// <summary>Whether a part at this world position stands on the centre plane.</summary>
    public static bool IsOnCentrePlane(Transform car, Vector3 position) => MathF.Abs(car.InverseTransformPoint(position).X) < CENTRE_TOLERANCE;

    /// <summary>The point moved across to the centre plane, along the car's left-right axis.</summary>
    public static Vector3 OnCentrePlane(Transform car, Vector3 position) => car.TransformPoint(car.InverseTransformPoint(position) with { X = 0 });

    /// <summary>Where a point fixed to the part lands once the part stands at the twin's pose.</summary>
    public static Vector3 MovePoint(Transform part, Vector3 point, Vector3 twinPosition, Quaternion twinRotation) =>
        twinPosition + Vector3.Transform(Vector3.Transform(point - part.Position, Quaternion.Inverse(part.Rotation)), twinRotation);

    private static Quaternion MoveRotation(Transform part, Quaternion rotation, Quaternion twinRotation) =>
        twinRotation * Quaternion.Inverse(part.Rotation) * rotation;

    /// <summary>
    /// Whether the part, moved to the twin's pose, sinks deeper than the overlap tolerance into a placed part or into
    /// the part itself where it stands.
    /// </summary>
    public static bool Overlaps(Item part, Vector3 twinPosition, Quaternion twinRotation, IEnumerable<Item> placed)
    {
        var own = part.GetComponentsInHierarchy<Collider>().Where(c => c.IsActiveAndEnabled).ToList();
        foreach (var a in own)
        {
            var position = MovePoint(part.Transform, a.Transform.Position, twinPosition, twinRotation);
            var rotation = MoveRotation(part.Transform, a.Transform.Rotation, twinRotation);
            foreach (var other in placed.Where(i => i.Exists()).Append(part))
                foreach (var b in other.GetComponentsInHierarchy<Collider>())
                {
                    if (!b.IsActiveAndEnabled) continue;
                    if (PhysicsWorld.ComputePenetration(a, position, rotation, b, b.Transform.Position, b.Transform.Rotation, out _, out float depth)
                        && depth > RigidBodyCollisionChecker.PENETRATION_TOLERANCE)
                        return true;
                }
        }
        return false;
    }

    /// <summary>Whether one of the twin's snap points meets a free snap point of the car or one of the part's own.</summary>
    public static bool Joins(Item part, Vector3 twinPosition, Quaternion twinRotation, IEnumerable<SnapPoint> freeCarPoints)
    {
        var targets = freeCarPoints.Select(s => s.Transform.Position).Concat(part.snapPoints.Where(s => s.Exists()).Select(s => s.Transform.Position)).ToList();
        foreach (var s in part.snapPoints)
        {
            if (!s.Exists()) continue;
            var moved = MovePoint(part.Transform, s.Transform.Position, twinPosition, twinRotation);
            if (targets.Any(t => Vector3.Distance(t, moved) < JOIN_TOLERANCE)) return true;
        }
        return false;
    }
}
