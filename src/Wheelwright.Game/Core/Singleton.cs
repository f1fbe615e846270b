using Wheelwright.Engine;

namespace Wheelwright.Game.Core;

/// <summary>Registers its object under an id in its world's registry and, by default, keeps it across scene loads.</summary>
public sealed class Singleton : Component
{
    public bool isSingleton = true;
    public string singletonId = "";
    public bool dontDestroyOnLoad = true;

    private static readonly WorldLocal<Dictionary<string, Singleton>> Maps = new(() => new(StringComparer.Ordinal));

    /// <summary>The current world's registry.</summary>
    public static Dictionary<string, Singleton> SingletonsMap => Maps.Value ?? throw new InvalidOperationException("No game world is running.");

    /// <summary>The live registration for an id, or null (a destroyed holder counts as none).</summary>
    public static Singleton? GetInstance(string singletonId) =>
        Maps.Value is { } map && map.TryGetValue(singletonId, out var s) && s.Exists() ? s : null;

    protected override void OnCreated()
    {
        if (isSingleton)
        {
            if (string.IsNullOrEmpty(singletonId)) singletonId = SceneObject.Name;
            if (GetInstance(singletonId) is not null)
            {
                World.Log.Warning(DuplicateMessage(singletonId, SceneObject.Name));
                SceneObject.Destroy();
                return;
            }
            Maps.Of(World)![singletonId] = this;
        }
        if (dontDestroyOnLoad) SceneObject.DontDestroyOnLoad();
    }

    protected override void OnDestroyed()
    {
        var map = Maps.Of(World)!;
        if (map.TryGetValue(singletonId, out var s) && ReferenceEquals(s, this)) map.Remove(singletonId);
    }

    internal static string DuplicateMessage(string id, string objectName) =>
        $"There cannot be two instances of singleton '{id}'. Destroying '{objectName}'.";
}
