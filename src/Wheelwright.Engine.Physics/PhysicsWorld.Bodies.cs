using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JitterWorkers = Jitter2.Parallelization.ThreadPool;

namespace Wheelwright.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const float PoseEpsilon = 1e-5f;
    private readonly List<RigidBodyShape> _shapeBuffer = new();
    private readonly List<(Collider Collider, RigidBodyShape Shape, Vector3 Position, Quaternion Rotation)> _placed = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();

    /// <summary>
    /// Finds each collider's owning body and notices moved, re-scaled or re-layered colliders. Looking is most of the
    /// work and reads the scene only, so on a step with workers it is shared among them; what they find is acted on
    /// here, in collider order.
    /// </summary>
    private void RefreshBindings(bool onWorkers)
    {
        int n = _colliders.Count;
        if (_bindingScan.Length < n) _bindingScan = new BindingScan[Math.Max(n, _bindingScan.Length * 2)];
        int batches = onWorkers ? Math.Min(JitterWorkers.Instance.ThreadCount, n / CollidersPerScanBatch) : 1;
        if (batches > 1) Jitter2.Parallelization.Parallel.ForBatch(0, n, batches, _scanBindings);
        else ScanBindings(0, n);
        for (int i = 0; i < n; i++)
        {
            ref var scan = ref _bindingScan[i];
            var c = _colliders[i];
            switch (scan.Kind)
            {
                case BindingChange.Owner: Rebind(c, scan.Owner); break;
                case BindingChange.Shape: MarkColliderChanged(c); break;
                case BindingChange.Placement: c.Owner!.Dirty = true; break;
                case BindingChange.StaticPose: MoveStatic(c.Static!, scan.Position, scan.Rotation, scan.Version); break;
            }
            scan.Owner = null;
        }
        _bindingsDirty = false;
    }

    /// <summary>Colliders per batch below which sharing the binding scan costs more than it saves.</summary>
    private const int CollidersPerScanBatch = 128;

    private enum BindingChange : byte { None, Owner, Shape, Placement, StaticPose }

    private struct BindingScan
    {
        public BindingChange Kind;
        public RigidBody? Owner;
        public Vector3 Position;
        public Quaternion Rotation;
        public long Version;
    }

    private BindingScan[] _bindingScan = [];

    /// <summary>
    /// Runs on worker threads: reads the scene and writes only the range's own entries and colliders. The owner is only
    /// looked up again when a body joined or left the world or the transforms between collider and owner changed (a
    /// move in the hierarchy changes them), and a placement only recomputed when they changed since its last compare.
    /// </summary>
    private void ScanBindings(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            ref var scan = ref _bindingScan[i];
            scan.Kind = BindingChange.None;
            var c = _colliders[i];
            var owner = c.Owner;
            long ownerVersion = c.Transform.PoseVersionBelow(owner?.Transform);
            if (_bindingsDirty || ownerVersion != c.OwnerVersion)
            {
                var found = c.FindOwner();
                if (!ReferenceEquals(found, owner))
                {
                    scan.Kind = BindingChange.Owner;
                    scan.Owner = found;
                    continue;
                }
                c.OwnerVersion = ownerVersion;
            }
            var so = c.SceneObject;
            if (so.Layer != c.BoundLayer || c.Transform.LossyScale != c.BoundScale)
            {
                scan.Kind = BindingChange.Shape;
                continue;
            }
            if (owner is not null)
            {
                if (!ReferenceEquals(so, owner.SceneObject))
                {
                    long version = c.Transform.PoseVersionBelow(owner.Transform);
                    if (version == c.BoundVersion) continue;
                    RelativePose(owner.Transform, c.Transform, out var p, out var r);
                    if (!Near(p, c.BoundPosition) || !Near(r, c.BoundRotation)) scan.Kind = BindingChange.Placement;
                    else c.BoundVersion = version;
                }
            }
            else if (c.Static is { } s && !c.StaticDirty)
            {
                long version = c.Transform.PoseVersion;
                if (version == s.PoseVersion) continue;
                var pos = c.Transform.Position;
                var rot = c.Transform.Rotation;
                if (pos != s.Position || rot != s.Rotation)
                {
                    scan.Kind = BindingChange.StaticPose;
                    scan.Position = pos;
                    scan.Rotation = rot;
                    scan.Version = version;
                }
                else s.PoseVersion = version;
            }
        }
    }

    private void Rebind(Collider c, RigidBody? owner)
    {
        DropTriggerPairs(c);
        ForgetShapes(c);
        if (c.Owner is { } old)
        {
            old.Colliders.Remove(c);
            old.Dirty = true;
        }
        if (c.Static is { } s)
        {
            _world.Remove(s.Body);
            c.Static = null;
        }
        c.Owner = owner;
        c.OwnerVersion = -1; // counted below the old owner: look again next step
        if (owner is not null)
        {
            InsertById(owner.Colliders, c);
            owner.Dirty = true;
        }
        else c.StaticDirty = true;
    }

    private static void InsertById(List<Collider> list, Collider c)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > c.Id) i--;
        list.Insert(i, c);
    }

    private void RebuildBodies()
    {
        foreach (var rb in _bodies)
            if (rb.Dirty) RebuildBody(rb);
        foreach (var c in _colliders)
            if (c.StaticDirty && c.Owner is null) RebuildStatic(c);
    }

    private void RebuildBody(RigidBody rb)
    {
        rb.Dirty = false;
        var t = rb.Transform;
        var bodyPos = t.Position;
        var bodyRot = t.Rotation;
        var b = rb.Body;
        bool fresh = b is null;
        if (b is null)
        {
            b = _world.CreateRigidBody();
            b.Tag = rb;
            SubscribeCollide(b);
            rb.Body = b;
        }
        else
        {
            foreach (var c in rb.Colliders) ForgetShapes(c);
            b.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        _placed.Clear();
        float friction = 0f, restitution = 0f;
        foreach (var c in rb.Colliders)
        {
            RelativePose(t, c.Transform, out var relPos, out var relRot);
            BindPose(c, relPos, relRot);
            c.BoundVersion = c.Transform.PoseVersionBelow(t);
            friction = MathF.Max(friction, c.Friction);
            restitution = MathF.Max(restitution, c.Bounciness);
            foreach (var ls in c.CreateLocalShapes(c.BoundScale))
                _placed.Add((c, ls.Shape, relPos + Vector3.Transform(ls.Offset, relRot), Quaternion.Normalize(relRot * ls.Rotation)));
        }

        var com = rb.ExplicitCenterOfMass ?? ShapesCenter();
        rb.BuiltCenterOfMass = com;
        b.Position = bodyPos + Vector3.Transform(com, bodyRot);
        b.Orientation = bodyRot;

        _shapeBuffer.Clear();
        foreach (var (c, shape, pos, rot) in _placed)
        {
            var tagged = Tag(c, shape, pos - com, rot);
            c.Shapes.Add(tagged);
            _shapeBuffer.Add(tagged);
        }
        if (_shapeBuffer.Count > 0)
        {
            b.AddShapes(_shapeBuffer, MassInertiaUpdateMode.Preserve);
            foreach (var s in _shapeBuffer) _shapeOwners[s.ShapeId] = ((IColliderShape)s).Collider;
            b.SetMassInertia(rb.Mass);
        }
        else
        {
            // A body with no shape still needs an inertia; use a half-metre sphere's.
            float i = 0.1f * rb.Mass;
            b.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), rb.Mass);
        }
        b.Friction = _placed.Count > 0 ? friction : 0.6f;
        b.Restitution = restitution;
        rb.ConfigureBody(b);
        if (fresh)
        {
            if (!rb.IsKinematic)
            {
                b.Velocity = rb.StoredVelocity;
                b.AngularVelocity = rb.StoredAngularVelocity;
            }
            if (rb.SleepRequested) b.SetActivationState(false);
        }
        else if (!rb.SleepRequested) b.SetActivationState(true);
        rb.SyncedPosition = t.Position;
        rb.SyncedRotation = t.Rotation;
        rb.SyncedVersion = t.PoseVersion;
        foreach (var j in _joints)
            if (j.Uses(rb)) j.Dirty = true;
        _jointsDirty = true;
    }

    private Vector3 ShapesCenter()
    {
        float total = 0f;
        var sum = Vector3.Zero;
        foreach (var (_, shape, pos, rot) in _placed)
        {
            shape.CalculateMassInertia(out _, out var com, out var mass);
            sum += (pos + Vector3.Transform(com, rot)) * mass;
            total += mass;
        }
        return total > 0f ? sum / total : Vector3.Zero;
    }

    private void RebuildStatic(Collider c)
    {
        c.StaticDirty = false;
        ForgetShapes(c);
        var t = c.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (c.Static is { } old) _world.Remove(old.Body);
        BindPose(c, Vector3.Zero, Quaternion.Identity);
        var b = _world.CreateRigidBody();
        b.Tag = c;
        b.Position = pos;
        b.Orientation = rot;
        _shapeBuffer.Clear();
        foreach (var ls in c.CreateLocalShapes(c.BoundScale))
        {
            var tagged = Tag(c, ls.Shape, ls.Offset, ls.Rotation);
            c.Shapes.Add(tagged);
            _shapeBuffer.Add(tagged);
        }
        if (_shapeBuffer.Count > 0) b.AddShapes(_shapeBuffer, MassInertiaUpdateMode.Preserve);
        foreach (var s in _shapeBuffer) _shapeOwners[s.ShapeId] = c;
        b.Friction = c.Friction;
        b.Restitution = c.Bounciness;
        b.MotionType = MotionType.Static;
        SubscribeCollide(b);
        c.Static = new StaticBody(b) { Position = pos, Rotation = rot, PoseVersion = t.PoseVersion };
    }

    private void BindPose(Collider c, Vector3 relPos, Quaternion relRot)
    {
        c.BoundPosition = relPos;
        c.BoundRotation = relRot;
        c.BoundScale = c.Transform.LossyScale;
        c.BoundLayer = c.SceneObject.Layer;
        c.Shapes.Clear();
    }

    private void MoveStatic(StaticBody s, Vector3 pos, Quaternion rot, long version)
    {
        s.Position = pos;
        s.Rotation = rot;
        s.PoseVersion = version;
        s.Body.Position = pos;
        s.Body.Orientation = rot;
        foreach (var shape in s.Body.Shapes) shape.UpdateWorldBoundingBox();
    }

    /// <summary>Wraps a primitive so filters and queries can find its collider; placement folds into the wrapper.</summary>
    private static RigidBodyShape Tag(Collider c, RigidBodyShape shape, Vector3 pos, Quaternion rot)
    {
        bool identity = pos.LengthSquared() < 1e-14f && MathF.Abs(rot.W) > 1f - 1e-7f;
        if (identity)
        {
            switch (shape)
            {
                case BoxShape box: return new ColliderBoxShape(c, box.Size);
                case SphereShape sphere: return new ColliderSphereShape(c, sphere.Radius);
                case TriangleShape tri: return new ColliderTriangleShape(c, tri.Mesh, tri.Index);
            }
        }
        return new ColliderTransformedShape(c, shape, pos, JMatrix.CreateFromQuaternion(rot));
    }

    private void ForgetShapes(Collider c)
    {
        if (c.Shapes.Count == 0) return;
        foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
        DropContacts(c);
        c.Shapes.Clear();
    }

    /// <summary>
    /// Before the step: teleports bodies whose transform was set from code, drives kinematic moves. A dynamic body
    /// whose transforms have not changed since its pose was last synced is passed over without reading its pose.
    /// </summary>
    private void PushPoses(float dt)
    {
        foreach (var rb in _bodies)
        {
            var b = rb.Body;
            if (b is null) continue;
            var t = rb.Transform;
            long version = t.PoseVersion;
            if (version == rb.SyncedVersion && !rb.IsKinematic) continue;
            var pos = t.Position;
            var rot = t.Rotation;
            rb.SyncedVersion = version;
            bool moved = pos != rb.SyncedPosition || rot != rb.SyncedRotation;
            if (moved)
            {
                b.Position = pos + Vector3.Transform(rb.BuiltCenterOfMass, rot);
                b.Orientation = rot;
                foreach (var shape in b.Shapes) shape.UpdateWorldBoundingBox();
                rb.SyncedPosition = pos;
                rb.SyncedRotation = rot;
                if (!b.IsActive) b.SetActivationState(true);
            }
            if (!rb.IsKinematic) continue;
            if (rb.MoveTargetPosition is null && rb.MoveTargetRotation is null)
            {
                if (b.Velocity != JVector.Zero) b.Velocity = JVector.Zero;
                if (b.AngularVelocity != JVector.Zero) b.AngularVelocity = JVector.Zero;
                continue;
            }
            var targetRot = rb.MoveTargetRotation ?? rot;
            var targetCom = (rb.MoveTargetPosition ?? pos) + Vector3.Transform(rb.BuiltCenterOfMass, targetRot);
            b.Velocity = (targetCom - (Vector3)b.Position) / dt;
            b.AngularVelocity = AngularVelocityBetween(rot, targetRot, dt);
            if (!b.IsActive) b.SetActivationState(true);
        }
    }

    /// <summary>
    /// After the step: dynamic and moved kinematic bodies write their pose into the transform. Reading the poses out
    /// of Jitter is most of the work and touches each body alone, so on a step with workers it is shared among them
    /// (they are still awake); the transforms are written here, in order, as a child body's depends on its parent's.
    /// </summary>
    private void PullPoses()
    {
        int n = _bodies.Count;
        if (_pulled.Length < n) _pulled = new PulledPose[Math.Max(n, _pulled.Length * 2)];
        int batches = _stepOnWorkers ? Math.Min(JitterWorkers.Instance.ThreadCount, n / BodiesPerPullBatch) : 1;
        if (batches > 1) Jitter2.Parallelization.Parallel.ForBatch(0, n, batches, _readPoses);
        else ReadPoses(0, n);
        for (int i = 0; i < n; i++)
        {
            ref var pulled = ref _pulled[i];
            var rb = _bodies[i];
            if (pulled.Kind == PulledKind.Moved) WritePose(rb, pulled.Position, pulled.Rotation);
            else if (pulled.Kind == PulledKind.MoveTarget) LandOnMoveTarget(rb, rb.Body!);
        }
    }

    /// <summary>Bodies per batch below which sharing the pose reads costs more than it saves.</summary>
    private const int BodiesPerPullBatch = 128;

    private enum PulledKind : byte { Unchanged, Moved, MoveTarget }

    private struct PulledPose
    {
        public PulledKind Kind;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    private PulledPose[] _pulled = [];

    /// <summary>Runs on worker threads: reads only the bodies in the range and writes only their own entries.</summary>
    private void ReadPoses(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            ref var pulled = ref _pulled[i];
            pulled.Kind = PulledKind.Unchanged;
            var rb = _bodies[i];
            var b = rb.Body;
            if (b is null) continue;
            if (rb.IsKinematic && (rb.MoveTargetPosition is not null || rb.MoveTargetRotation is not null))
            {
                pulled.Kind = PulledKind.MoveTarget;
                continue;
            }
            // A kinematic body with no move follows its transform: writing its pose back would only add rounding.
            if (!b.IsActive || rb.IsKinematic) continue;
            var w = b.AngularVelocity;
            if (((Vector3)w).LengthSquared() > rb.MaxAngularVelocity * rb.MaxAngularVelocity) b.AngularVelocity = rb.ClampAngular(w);
            Quaternion q = b.Orientation;
            pulled.Kind = PulledKind.Moved;
            pulled.Rotation = q;
            pulled.Position = (Vector3)b.Position - Vector3.Transform(rb.BuiltCenterOfMass, q);
        }
    }

    /// <summary>Land exactly where the move asked, whatever the integration's rounding.</summary>
    private static void LandOnMoveTarget(RigidBody rb, JBody b)
    {
        var rot = rb.MoveTargetRotation ?? (Quaternion)b.Orientation;
        var pos = rb.MoveTargetPosition ?? ((Vector3)b.Position - Vector3.Transform(rb.BuiltCenterOfMass, b.Orientation));
        rb.MoveTargetPosition = null;
        rb.MoveTargetRotation = null;
        b.Position = pos + Vector3.Transform(rb.BuiltCenterOfMass, rot);
        b.Orientation = rot;
        WritePose(rb, pos, rot);
    }

    private static void WritePose(RigidBody rb, Vector3 pos, Quaternion rot)
    {
        var t = rb.Transform;
        t.SetPositionAndRotation(pos, rot);
        rb.SyncedPosition = t.Position;
        rb.SyncedRotation = t.Rotation;
        rb.SyncedVersion = t.PoseVersion;
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f) delta = -delta;
        float sin = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sin < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sin, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sin * (angle / dt);
    }

    /// <summary>
    /// Pose of <paramref name="child"/> in the frame of <paramref name="body"/> (scale applied, no world round trip,
    /// so it does not wobble with the body's distance from the origin).
    /// </summary>
    internal static void RelativePose(Transform body, Transform child, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        var t = child;
        for (; t is not null && !ReferenceEquals(t, body); t = t.Parent)
        {
            position = t.LocalPosition + Vector3.Transform(position * t.LocalScale, t.LocalRotation);
            rotation = t.LocalRotation * rotation;
        }
        if (t is null)
        {
            // Not below the body: fall back to world poses.
            var inv = Quaternion.Inverse(body.Rotation);
            position = Vector3.Transform(child.Position - body.Position, inv);
            rotation = Quaternion.Normalize(inv * child.Rotation);
            return;
        }
        position *= body.LossyScale;
        rotation = Quaternion.Normalize(rotation);
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < PoseEpsilon * PoseEpsilon;
    // About 0.1 degree: float rounding of a re-derived rotation stays far below it.
    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999995f;

    // ---- joints ----

    private void RebuildJoints()
    {
        if (!_jointsDirty) return;
        _jointsDirty = false;
        bool changed = false;
        foreach (var j in _joints)
            if (j.Dirty) { j.Build(this); changed = true; }
        if (changed) RefreshIgnoredPairs();
    }

    private void RemoveJointsOf(RigidBody rb)
    {
        foreach (var j in _joints)
            if (j.Uses(rb)) j.DestroyJoint(this);
        RefreshIgnoredPairs();
    }

    private void RefreshIgnoredPairs()
    {
        IgnoredBodyPairs.Clear();
        foreach (var j in _joints)
            if (j.IgnoredPair is { } key) IgnoredBodyPairs.Add(key);
    }

    /// <summary>The point of a body's colliders nearest to <paramref name="point"/> (the centre of mass when it has none).</summary>
    internal Vector3 ClosestPointOnBody(RigidBody rb, Vector3 point)
    {
        if (rb.Body is not { } b || b.Shapes.Count == 0) return rb.WorldCenterOfMass;
        var best = (Vector3)b.Position;
        float bestDistance = float.MaxValue;
        JVector p = point;
        var probe = Jitter2.Collision.SupportPrimitives.CreatePoint();
        foreach (var shape in b.Shapes)
        {
            if (((IColliderShape)shape).Collider.IsTrigger) continue;
            JQuaternion ori = b.Orientation;
            JVector pos = b.Position;
            var identity = JQuaternion.Identity;
            if (Jitter2.Collision.NarrowPhase.Distance(shape, probe, ori, identity, pos, p, out var pa, out _, out _, out float d))
            {
                if (d < bestDistance) { bestDistance = d; best = pa; }
            }
            else return point; // inside the shape
        }
        return best;
    }
}
