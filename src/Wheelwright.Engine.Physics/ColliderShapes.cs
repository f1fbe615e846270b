using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wheelwright.Engine.Physics;

/// <summary>A Jitter shape that knows the collider it was made for (the filters and queries read it).</summary>
internal interface IColliderShape
{
    Collider Collider { get; }

    /// <summary>The collider's trigger flag and layer when the shape was made (a change rebuilds the shape).</summary>
    ShapeFilterData Filter { get; }
}

/// <summary>What the contact filter needs of a shape, kept on the shape so the filter touches nothing else.</summary>
internal readonly record struct ShapeFilterData(bool IsTrigger, int Layer)
{
    public static ShapeFilterData Of(Collider c) => new(c.IsTrigger, c.BoundLayer);
}

internal sealed class ColliderBoxShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
    public ShapeFilterData Filter { get; } = ShapeFilterData.Of(collider);
}

internal sealed class ColliderSphereShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
    public ShapeFilterData Filter { get; } = ShapeFilterData.Of(collider);
}

internal sealed class ColliderTransformedShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
    public ShapeFilterData Filter { get; } = ShapeFilterData.Of(collider);
}

internal sealed class ColliderTriangleShape(Collider collider, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider { get; } = collider;
    public ShapeFilterData Filter { get; } = ShapeFilterData.Of(collider);
}

/// <summary>A primitive in its collider object's local frame (scale applied), before it is placed on a body.</summary>
internal readonly record struct LocalShape(RigidBodyShape Shape, System.Numerics.Vector3 Offset, System.Numerics.Quaternion Rotation);
