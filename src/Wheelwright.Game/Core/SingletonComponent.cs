using Wheelwright.Engine;

namespace Wheelwright.Game.Core;

/// <summary>
/// Base of managers that exist at most once per type. A second one destroys its own object when created.
/// It does not keep itself across scene loads; the object that holds it decides that.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    private static readonly WorldLocal<T> InstanceSlot = new();

    /// <summary>The live instance, or null (a destroyed instance reads as none, so the next one can take over).</summary>
    public static T? Instance => InstanceSlot.Value is { IsDestroyed: false } live ? live : null;

    protected sealed override void OnCreated()
    {
        if (Instance is not null)
        {
            World.Log.Warning(Singleton.DuplicateMessage(SceneObject.Name, SceneObject.Name));
            SceneObject.Destroy();
            return;
        }
        InstanceSlot.Set(World, GetComponent<T>());
        OnSingletonCreated();
    }

    /// <summary>Creation work of the instance that won; duplicates never reach it.</summary>
    protected virtual void OnSingletonCreated() { }
}
