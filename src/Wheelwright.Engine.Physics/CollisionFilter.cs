using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wheelwright.Engine.Physics;

/// <summary>
/// Decides which shape pairs make contacts: never a trigger (triggers are found by the world's own overlap pass),
/// never layers the matrix separates, never two bodies joined without collision. Runs on Jitter's worker threads,
/// so it only reads state that changes between steps.
/// </summary>
internal sealed class CollisionFilter(PhysicsWorld world) : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly TriangleEdgeCollisionFilter _edges = new();

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        var fa = a.Filter;
        var fb = b.Filter;
        if (fa.IsTrigger || fb.IsTrigger) return false;
        if (!world.Settings.LayersCollide(fa.Layer, fb.Layer)) return false;
        if (world.IgnoredBodyPairs.Count != 0 && proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb &&
            world.IgnoredBodyPairs.Contains(PairKey.Of(sa.RigidBody.RigidBodyId, sb.RigidBody.RigidBodyId))) return false;
        return true;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
        _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
}
