using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Items;

namespace Wheelwright.Game.Car;

/// <summary>Which parts touch through their snap points, and how the car's rigid bodies split into connected groups.</summary>
public static class CarBuildUtils
{
    /// <summary>
    /// Joins each snap point of <paramref name="fromItem"/> whose small probe sphere overlaps a collider of
    /// <paramref name="connectingToObject"/> to the rigid body owning that collider. Points that touch nothing keep
    /// their previous connection: connections are only ever set here.
    /// </summary>
    public static void ConnectSnapPoints(Item fromItem, SceneObject connectingToObject, Collider snapPointColliderPrototype)
    {
        var colliders = connectingToObject.GetComponentsInHierarchy<Collider>();
        foreach (var snapPoint in fromItem.snapPoints)
        {
            if (!snapPoint.Exists()) continue;
            var probe = snapPoint.Transform;
            foreach (var collider in colliders)
            {
                var pose = collider.Transform;
                if (!PhysicsWorld.ComputePenetration(snapPointColliderPrototype, probe.Position, probe.Rotation,
                        collider, pose.Position, pose.Rotation, out _, out _))
                    continue;
                if (collider.SceneObject.GetComponentInParent<RigidBody>() is { } body) snapPoint.connectedWith = body.SceneObject;
                break;
            }
        }
    }

    /// <summary>Splits rigid bodies into groups that reach each other through snap points; each group starts with its first member.</summary>
    public static List<List<RigidBody>> FindConnectedPartsGroups(IReadOnlyList<RigidBody> items)
    {
        var work = new List<RigidBody>(items);
        var groups = new List<List<RigidBody>>();
        while (work.Count > 0)
        {
            var first = work[0];
            work.RemoveAt(0);
            var group = GetConnectingItems(first, null);
            var inGroup = new HashSet<RigidBody>(group, ReferenceEqualityComparer.Instance);
            work.RemoveAll(inGroup.Contains);
            groups.Add(group);
        }
        return groups;
    }

    /// <summary>Every rigid body reachable from <paramref name="item"/> through snap-point connections, depth first.</summary>
    public static List<RigidBody> GetConnectingItems(RigidBody item, List<RigidBody>? foundItems)
    {
        foundItems ??= new List<RigidBody> { item };
        foreach (var snapPoint in item.SceneObject.GetComponentsInHierarchy<SnapPoint>())
        {
            if (!snapPoint.connectedWith.Exists()) continue;
            var connected = snapPoint.connectedWith.GetComponent<RigidBody>();
            if (connected is null || foundItems.Contains(connected)) continue;
            foundItems.Add(connected);
            GetConnectingItems(connected, foundItems);
        }
        return foundItems;
    }
}
