using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Wheelwright.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private HashSet<long> _triggerPairs = new();
    private HashSet<long> _triggerPairsNext = new();
    private readonly Dictionary<long, (Collider A, Collider B)> _triggerPairColliders = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<long> _enteredPairs = new();
    private readonly List<(Collider A, Collider B, bool Enter)> _triggerEvents = new();
    private readonly Dictionary<long, int> _contactCounts = new();
    private readonly List<long> _scratchKeys = new();
    private readonly List<(Collider A, Collider B, Vector3 RelativeVelocity, ContactPoint[] Contacts)> _collisionEvents = new();
    private readonly List<Component> _handlerScratch = new();

    // ---- triggers ----

    /// <summary>Finds every overlap involving a trigger, after the step, and queues enter and leave reports.</summary>
    private void DetectTriggers()
    {
        _triggerPairsNext.Clear();
        _enteredPairs.Clear();
        var tree = _world.DynamicTree;
        foreach (var c in _colliders)
        {
            if (!c.IsTrigger) continue;
            foreach (var shape in c.Shapes)
            {
                _candidates.Clear();
                var box = shape.WorldBoundingBox;
                tree.Query(_candidates, box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not RigidBodyShape otherShape || proxy is not IColliderShape tagged) continue;
                    var other = tagged.Collider;
                    if (ReferenceEquals(other, c)) continue;
                    // Two triggers: the one with the lower id handles the pair.
                    if (other.IsTrigger && other.Id < c.Id) continue;
                    if (c.Owner is null && other.Owner is null) continue;
                    if (c.Owner is not null && ReferenceEquals(c.Owner, other.Owner)) continue;
                    if (!Settings.LayersCollide(c.BoundLayer, other.BoundLayer)) continue;
                    long key = PairKey.Of(c.Id, other.Id);
                    if (_triggerPairsNext.Contains(key)) continue;
                    if (!ShapesOverlap(shape, otherShape)) continue;
                    _triggerPairsNext.Add(key);
                    if (!_triggerPairs.Contains(key))
                    {
                        _triggerPairColliders[key] = (c, other);
                        _enteredPairs.Add(key);
                    }
                }
            }
        }
        _scratchKeys.Clear();
        foreach (var key in _triggerPairs)
            if (!_triggerPairsNext.Contains(key)) _scratchKeys.Add(key);
        _scratchKeys.Sort();
        foreach (var key in _scratchKeys)
        {
            var (a, b) = _triggerPairColliders[key];
            _triggerPairColliders.Remove(key);
            _triggerEvents.Add((a, b, false));
        }
        // Leaves go first, so a collider moving from one trigger into another hears it in that order.
        _enteredPairs.Sort();
        foreach (var key in _enteredPairs)
        {
            var (a, b) = _triggerPairColliders[key];
            _triggerEvents.Add((a, b, true));
        }
        (_triggerPairs, _triggerPairsNext) = (_triggerPairsNext, _triggerPairs);
    }

    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.MprEpa(a, b, oa, ob, pa, pb, out _, out _, out _, out float depth) && depth > 0f;
    }

    /// <summary>A collider that leaves the world ends its overlaps; the other side hears it leave.</summary>
    private void DropTriggerPairs(Collider c)
    {
        if (_triggerPairColliders.Count == 0) return;
        _scratchKeys.Clear();
        foreach (var (key, pair) in _triggerPairColliders)
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c)) _scratchKeys.Add(key);
        _scratchKeys.Sort();
        foreach (var key in _scratchKeys)
        {
            var (a, b) = _triggerPairColliders[key];
            _triggerPairColliders.Remove(key);
            _triggerPairs.Remove(key);
            _triggerEvents.Add((a, b, false));
        }
    }

    private void DeliverTriggerEvents()
    {
        for (int i = 0; i < _triggerEvents.Count; i++)
        {
            var (a, b, enter) = _triggerEvents[i];
            NotifyTrigger(a, b, enter);
            NotifyTrigger(b, a, enter);
        }
        _triggerEvents.Clear();
    }

    private void NotifyTrigger(Collider receiver, Collider other, bool enter)
    {
        if (!receiver.Exists()) return;
        CollectHandlers<ITriggerHandler>(receiver);
        foreach (var h in _handlerScratch)
        {
            if (!h.IsActiveAndEnabled) continue;
            if (enter) ((ITriggerHandler)h).OnTriggerEnter(other);
            else ((ITriggerHandler)h).OnTriggerLeave(other);
        }
        _handlerScratch.Clear();
    }

    /// <summary>Handlers on the collider's object, then on its rigid body's object when that is another one.</summary>
    private void CollectHandlers<T>(Collider receiver) where T : class
    {
        _handlerScratch.Clear();
        var so = receiver.SceneObject;
        AddHandlers<T>(so);
        var owner = receiver.Owner;
        if (owner.Exists() && !ReferenceEquals(owner.SceneObject, so)) AddHandlers<T>(owner.SceneObject);
    }

    private void AddHandlers<T>(SceneObject so) where T : class
    {
        var components = so.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && !components[i].IsDestroyed) _handlerScratch.Add(components[i]);
    }

    // ---- collisions ----

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_shapeOwners.TryGetValue(data.Key.Key1, out var a) || !_shapeOwners.TryGetValue(data.Key.Key2, out var b)) return;
        long key = PairKey.Of(a.Id, b.Id);
        _contactCounts.TryGetValue(key, out int n);
        _contactCounts[key] = n + 1;
        if (n > 0) return;

        int count = 0;
        Span<ContactPoint> points = stackalloc ContactPoint[4];
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        AddContact(ref data.Contact0, data.UsageMask & 1, body1, points, ref count);
        AddContact(ref data.Contact1, data.UsageMask & 2, body1, points, ref count);
        AddContact(ref data.Contact2, data.UsageMask & 4, body1, points, ref count);
        AddContact(ref data.Contact3, data.UsageMask & 8, body1, points, ref count);
        var contacts = points[..count].ToArray();
        var at = count > 0 ? contacts[0].Point : (Vector3)body1.Position;
        var v1 = (Vector3)body1.Velocity + Vector3.Cross(body1.AngularVelocity, at - (Vector3)body1.Position);
        var v2 = (Vector3)body2.Velocity + Vector3.Cross(body2.AngularVelocity, at - (Vector3)body2.Position);
        // Shape of Key1 belongs to Body1.
        _collisionEvents.Add((a, b, v2 - v1, contacts));
    }

    /// <summary>Both bodies of an arbiter raise its events; only the first body's handler passes them on.</summary>
    private void SubscribeCollide(Jitter2.Dynamics.RigidBody body)
    {
        body.BeginCollide += a => { if (ReferenceEquals(a.Body1, body)) OnBeginCollide(a); };
        body.EndCollide += a => { if (ReferenceEquals(a.Body1, body)) OnEndCollide(a); };
    }

    private static void AddContact(ref ContactData.Contact c, uint used, Jitter2.Dynamics.RigidBody body1, Span<ContactPoint> into, ref int count)
    {
        if (used == 0) return;
        var point = (Vector3)body1.Position + (Vector3)c.RelativePosition1;
        into[count++] = new ContactPoint(point, c.Normal);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_shapeOwners.TryGetValue(data.Key.Key1, out var a) || !_shapeOwners.TryGetValue(data.Key.Key2, out var b)) return;
        long key = PairKey.Of(a.Id, b.Id);
        if (!_contactCounts.TryGetValue(key, out int n)) return;
        if (n <= 1) _contactCounts.Remove(key);
        else _contactCounts[key] = n - 1;
    }

    /// <summary>Contacts of a collider whose shapes are being replaced end silently (Jitter does not report them).</summary>
    private void DropContacts(Collider c)
    {
        if (_contactCounts.Count == 0) return;
        _scratchKeys.Clear();
        foreach (var key in _contactCounts.Keys)
            if ((int)(key >> 32) == c.Id || (int)key == c.Id) _scratchKeys.Add(key);
        foreach (var key in _scratchKeys) _contactCounts.Remove(key);
    }

    private void DeliverCollisionEvents()
    {
        for (int i = 0; i < _collisionEvents.Count; i++)
        {
            var (a, b, relative, contacts) = _collisionEvents[i];
            if (a.Exists()) NotifyCollision(a, new Collision(a, b, relative, Flip(contacts)));
            if (b.Exists()) NotifyCollision(b, new Collision(b, a, -relative, contacts));
        }
        _collisionEvents.Clear();
    }

    /// <summary>Jitter's normal points from body 1 to body 2; each side gets it pointing towards itself.</summary>
    private static ContactPoint[] Flip(ContactPoint[] contacts)
    {
        var flipped = new ContactPoint[contacts.Length];
        for (int i = 0; i < contacts.Length; i++) flipped[i] = contacts[i] with { Normal = -contacts[i].Normal };
        return flipped;
    }

    private void NotifyCollision(Collider receiver, Collision collision)
    {
        CollectHandlers<ICollisionHandler>(receiver);
        foreach (var h in _handlerScratch)
            if (h.IsActiveAndEnabled) ((ICollisionHandler)h).OnCollisionEnter(collision);
        _handlerScratch.Clear();
    }
}
