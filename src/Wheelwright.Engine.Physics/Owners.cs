namespace Wheelwright.Engine.Physics;

/// <summary>Finds the rigid body that colliders and wheels belong to, without allocating.</summary>
internal static class Owners
{
    /// <summary>The first enabled rigid body on the object or its nearest ancestor.</summary>
    public static RigidBody? FindRigidBody(Transform start)
    {
        for (var t = start; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is RigidBody rb && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }
}
