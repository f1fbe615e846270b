using System.Numerics;

namespace Wheelwright.Engine.Physics;

/// <summary>What a collider touched: the other collider, its rigid body (null when static) and the contact points.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Collider other, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        ThisCollider = collider;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's rigid body, or null for static geometry.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>The object of the other rigid body, or of the other collider when it is static.</summary>
    public SceneObject SceneObject => RigidBody?.SceneObject ?? Collider.SceneObject;

    public Transform Transform => SceneObject.Transform;

    /// <summary>Velocity of the other side relative to this side at the first contact point.</summary>
    public Vector3 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint> Contacts { get; }
}
