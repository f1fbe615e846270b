using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Items;

namespace Wheelwright.Game.Utils;

/// <summary>Geometry over an object's hierarchy, cloning, layers and stripping a part down to a display model.</summary>
public static class ObjectUtils
{
    /// <summary>A copy of <paramref name="objectToClone"/> at its world pose, with no parent.</summary>
    public static SceneObject CreateClone(SceneObject objectToClone)
    {
        var world = objectToClone.World ?? GameWorld.Current ?? throw new InvalidOperationException("No game world is running.");
        return world.Instantiate(objectToClone, null, objectToClone.Transform.Position, objectToClone.Transform.Rotation);
    }

    /// <summary>Mean world position of the parts in the hierarchy; the transform's own position when there are none.</summary>
    public static Vector3 CalculateCentre(Transform transform) =>
        CalculateCentre(transform.SceneObject.GetComponentsInHierarchy<Item>(), () => transform.Position);

    /// <summary>Mean world position of <paramref name="items"/>; <paramref name="getDefault"/> when the list is empty.</summary>
    public static Vector3 CalculateCentre(IReadOnlyList<Item> items, Func<Vector3> getDefault)
    {
        if (items.Count == 0) return getDefault();
        var sum = Vector3.Zero;
        foreach (var item in items) sum += item.Transform.Position;
        return sum / items.Count;
    }

    /// <summary>Mass-weighted mean of the rigid bodies' world centres of mass; the transform's position when there are none.</summary>
    public static Vector3 CalculateCentreOfMass(Transform transform)
    {
        var bodies = transform.SceneObject.GetComponentsInHierarchy<RigidBody>();
        float mass = 0f;
        var weighted = Vector3.Zero;
        foreach (var body in bodies)
        {
            weighted += body.WorldCenterOfMass * body.Mass;
            mass += body.Mass;
        }
        return mass > 0f ? weighted / mass : transform.Position;
    }

    /// <summary>Sum of the rigid bodies' masses in the hierarchy (0 when there are none).</summary>
    public static float CalculateMass(Transform transform)
    {
        float mass = 0f;
        foreach (var body in transform.SceneObject.GetComponentsInHierarchy<RigidBody>()) mass += body.Mass;
        return mass;
    }

    /// <summary>Lowest world Y of the renderers' bounds in the hierarchy; not-a-number when there are none.</summary>
    public static float CalculateLowestPoint(Transform transform)
    {
        float lowest = float.NaN;
        foreach (var renderer in RenderersOf(transform.SceneObject))
        {
            float y = renderer.WorldBounds.Min.Y;
            // NaN compares false, so the first renderer always replaces it.
            if (float.IsNaN(lowest) || y < lowest) lowest = y;
        }
        return lowest;
    }

    /// <summary>Sets the layer of <paramref name="go"/> and every descendant, inactive ones included.</summary>
    public static void SetLayerRecursively(SceneObject go, int layerNumber) => Hierarchy.VisitAll(go, o => o.Layer = layerNumber);

    /// <summary>
    /// World bounds of the renderers in the hierarchy: the first renderer counts even when disabled, later disabled
    /// ones are skipped; zero bounds at the origin when there is none.
    /// </summary>
    public static Bounds GetBoundsWithChildren(SceneObject root)
    {
        var renderers = RenderersOf(root);
        if (renderers.Count == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        var bounds = renderers[0].WorldBounds;
        for (int i = 1; i < renderers.Count; i++)
            if (renderers[i].Enabled) bounds = bounds.Encapsulate(renderers[i].WorldBounds);
        return bounds;
    }

    /// <summary>Turns an instantiated part into a display-only model: no colliders, rigid bodies or snap points.</summary>
    public static void MakeUiModel(SceneObject root)
    {
        foreach (var collider in root.GetComponentsInHierarchy<Collider>()) collider.Destroy();
        foreach (var wheel in root.GetComponentsInHierarchy<WheelCollider>()) wheel.Destroy();
        foreach (var joint in root.GetComponentsInHierarchy<HingeJoint>()) joint.Destroy();
        foreach (var body in root.GetComponentsInHierarchy<RigidBody>()) body.Destroy();
        foreach (var snapPoint in root.GetComponentsInHierarchy<SnapPoint>()) snapPoint.SceneObject.Destroy();
    }

    private static List<MeshRenderer> RenderersOf(SceneObject root) =>
        root.GetComponentsInHierarchy<MeshRenderer>().Where(r => r.Mesh is not null).ToList();
}
