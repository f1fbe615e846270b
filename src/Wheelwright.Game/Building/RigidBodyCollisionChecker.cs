using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Items;

namespace Wheelwright.Game.Building;

/// <summary>
/// Watches one rigid body of the part in hand: its colliders against whatever its triggers touch. Touching is
/// allowed; only an overlap deeper than <see cref="PENETRATION_TOLERANCE"/> counts. Reports changes only.
/// </summary>
public sealed class RigidBodyCollisionChecker : Component, ITriggerHandler
{
    public const float PENETRATION_TOLERANCE = 0.01f;

    public event IntersectStateChanged? OnIntersectStateChanged;

    public bool intersectsWithAny;

    /// <summary>Colliders inside this body's triggers, in order of entry; one that enters twice is listed twice.</summary>
    public List<Collider> collidesWith = new();

    public Collider[] colliders = Array.Empty<Collider>();

    /// <summary>The part's checker that made this one; it knows how far placing the part would lift the car.</summary>
    public CollisionChecker? owner;

    private Item? _ownItem;

    protected override void OnFirstFrame()
    {
        colliders = GetComponentsInHierarchy<Collider>().ToArray();
        _ownItem = SceneObject.GetComponentInParent<Item>();
    }

    public void OnTriggerEnter(Collider other) => collidesWith.Add(other);

    public void OnTriggerLeave(Collider other) => collidesWith.Remove(other);

    protected override void OnUpdate()
    {
        bool intersects = CheckIntersectsWithAny();
        if (intersects == intersectsWithAny) return;
        intersectsWithAny = intersects;
        OnIntersectStateChanged?.Invoke(intersects);
    }

    /// <summary>
    /// Whether any own collider sinks more than the tolerance into a touching collider, at their current poses; against
    /// anything not on the vehicle, at the pose the part takes once the car is set down on the platform again.
    /// </summary>
    public bool CheckIntersectsWithAny()
    {
        float lift = owner.Exists() ? owner.SettleLift() : 0f;
        foreach (var a in colliders)
        {
            // Switched-off colliders (those used only while driving) play no part in building.
            if (!a.Exists() || !a.IsActiveAndEnabled) continue;
            var pa = a.Transform;
            foreach (var b in collidesWith)
            {
                if (!b.Exists() || !b.IsActiveAndEnabled || IsOwn(b)) continue;
                var pb = b.Transform;
                var position = pa.Position;
                if (lift > 0f && !owner!.MovesWithVehicle(b)) position += new Vector3(0f, lift, 0f);
                if (PhysicsWorld.ComputePenetration(a, position, pa.Rotation, b, pb.Position, pb.Rotation, out _, out float depth)
                    && depth > PENETRATION_TOLERANCE)
                    return true;
            }
        }
        return false;
    }

    // A part never overlaps itself (a part made of several bodies touches its own pieces).
    private bool IsOwn(Collider other) => _ownItem is not null && ReferenceEquals(other.SceneObject.GetComponentInParent<Item>(), _ownItem);
}
