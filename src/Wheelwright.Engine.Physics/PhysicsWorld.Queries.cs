using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wheelwright.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Layer mask that includes every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>What an ordinary ray cast hits: every layer but <see cref="Layers.IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    private int _queryMask;
    private bool _queryTriggers;
    private RigidBody? _queryIgnoredBody;
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private readonly List<IDynamicTreeProxy> _queryHits = new();

    private void InitQueries() => _rayPre = proxy => proxy is IColliderShape s && Accepts(s.Collider);

    private bool Accepts(Collider c) =>
        (_queryMask & (1 << c.BoundLayer)) != 0 && (_queryTriggers || !c.IsTrigger) &&
        (_queryIgnoredBody is null || !ReferenceEquals(c.Owner, _queryIgnoredBody));

    private void SetQuery(int layerMask, QueryTriggerInteraction triggers, RigidBody? ignoredBody = null)
    {
        _queryMask = layerMask;
        _queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => Settings.QueriesHitTriggers,
        };
        _queryIgnoredBody = ignoredBody;
    }

    /// <summary>The nearest collider along a ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        SyncForQuery();
        SetQuery(layerMask, triggerInteraction);
        return CastRay(origin, direction, maxDistance, out hit);
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggerInteraction);

    /// <summary>Ray cast used inside the step (wheels): no synchronisation, skips one body's colliders and triggers.</summary>

    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        bool found = CastRay(_world.DynamicTree, _rayPre, origin, direction, maxDistance, out hit);
        _queryIgnoredBody = null;
        return found;
    }

    /// <summary>A ray through the tree with a filter of its own; safe on several threads at once.</summary>
    internal static bool CastRay(DynamicTree tree, DynamicTree.RayCastFilterPre pre, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        var dir = Vector3.Normalize(direction);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin, dir, pre, null, out var proxy, out var normal, out float lambda)
            : tree.RayCast(origin, dir, maxDistance, pre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape tagged) return false;
        hit = new RaycastHit(origin + dir * lambda, normal, lambda, tagged.Collider);
        return true;
    }

    /// <summary>Every collider along a ray (one hit each, its nearest), nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        SyncForQuery();
        if (direction.LengthSquared() < 1e-12f) return [];
        SetQuery(layerMask, triggerInteraction);
        JVector o = origin;
        JVector d = Vector3.Normalize(direction);
        _queryHits.Clear();
        _world.DynamicTree.Query(_queryHits, o, d);
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var proxy in _queryHits)
        {
            if (proxy is not RigidBodyShape shape || proxy is not IColliderShape tagged || !Accepts(tagged.Collider)) continue;
            if (!shape.RayCast(o, d, out var normal, out float lambda) || lambda > maxDistance) continue;
            if (best.TryGetValue(tagged.Collider, out var prior) && prior.Distance <= lambda) continue;
            best[tagged.Collider] = new RaycastHit(origin + (Vector3)d * lambda, normal, lambda, tagged.Collider);
        }
        var hits = best.Values.ToArray();
        Array.Sort(hits, static (x, y) => x.Distance != y.Distance ? x.Distance.CompareTo(y.Distance) : x.Collider.Id.CompareTo(y.Collider.Id));
        return hits;
    }

    /// <summary>Colliders touching or inside a sphere, in the order they joined the world.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var results = new List<Collider>();
        OverlapSphere(center, radius, results, layerMask, triggerInteraction);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping a sphere; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "Radius must be at least 0.");
        SyncForQuery();
        SetQuery(layerMask, triggerInteraction);
        results.Clear();
        _queryHits.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _world.DynamicTree.Query(_queryHits, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        JVector c = center;
        var identity = JQuaternion.Identity;
        foreach (var proxy in _queryHits)
        {
            if (proxy is not RigidBodyShape shape || proxy is not IColliderShape tagged || !Accepts(tagged.Collider)) continue;
            if (results.Contains(tagged.Collider)) continue;
            var body = shape.RigidBody;
            JQuaternion ori = body.Orientation;
            JVector pos = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, ori, c, pos)) results.Add(tagged.Collider);
        }
        results.Sort(static (x, y) => x.Id.CompareTo(y.Id));
        return results.Count;
    }

    /// <summary>
    /// Whether two colliders overlap when placed at the given world poses (their objects' scales apply), and if so the
    /// direction to move <paramref name="colliderA"/> and the distance that separates them. Works on colliders of any
    /// object, in a physics world or not.
    /// </summary>
    public static bool ComputePenetration(Collider colliderA, Vector3 positionA, Quaternion rotationA,
        Collider colliderB, Vector3 positionB, Quaternion rotationB, out Vector3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(colliderA);
        ArgumentNullException.ThrowIfNull(colliderB);
        direction = Vector3.Zero;
        distance = 0f;
        bool any = false;
        foreach (var a in colliderA.CreateLocalShapes(colliderA.Transform.LossyScale))
        {
            var pa = positionA + Vector3.Transform(a.Offset, rotationA);
            var ra = Quaternion.Normalize(rotationA * a.Rotation);
            foreach (var b in colliderB.CreateLocalShapes(colliderB.Transform.LossyScale))
            {
                var pb = positionB + Vector3.Transform(b.Offset, rotationB);
                var rb = Quaternion.Normalize(rotationB * b.Rotation);
                if (!Penetration.Compute(a.Shape, pa, ra, b.Shape, pb, rb, out var dir, out float depth) || depth <= distance && any) continue;
                any = true;
                direction = dir;
                distance = depth;
            }
        }
        return any;
    }
}
