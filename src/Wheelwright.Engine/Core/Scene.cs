namespace Wheelwright.Engine;

/// <summary>A named set of root objects. One level scene is loaded at a time beside the persistent scene.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, GameWorld? world)
    {
        Name = name;
        World = world;
    }

    public string Name { get; }

    /// <summary>The world while the scene is loaded; null once unloaded.</summary>
    public GameWorld? World { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;
    public bool IsLoaded => World is not null;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    /// <summary>Root object by name, or null.</summary>
    public SceneObject? FindRoot(string name) => _roots.FirstOrDefault(r => !r.IsDestroyed && r.Name == name);

    public override string ToString() => Name;
}
