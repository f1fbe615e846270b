using System.Numerics;
using Wheelwright.Engine;

namespace Wheelwright.Game.Utils;

/// <summary>The one place display models are created and removed.</summary>
public static class ObjectPool
{
    /// <summary>Copies the object of <paramref name="transToSpawn"/> at a world pose under a parent.</summary>
    public static Transform Spawn(Transform transToSpawn, Vector3 position, Quaternion rotation, Transform? parentTransform)
    {
        var world = parentTransform?.SceneObject.World ?? GameWorld.Current ?? throw new InvalidOperationException("No game world is running.");
        return world.Instantiate(transToSpawn.SceneObject, parentTransform, position, rotation).Transform;
    }

    public static void Despawn(Transform transToDespawn) => transToDespawn.SceneObject.Destroy();

    /// <summary>Despawns every direct child, from the last to the first.</summary>
    public static void DespawnChildren(Transform parentTransform)
    {
        for (int i = parentTransform.ChildCount - 1; i >= 0; i--) Despawn(parentTransform.GetChild(i));
    }
}
