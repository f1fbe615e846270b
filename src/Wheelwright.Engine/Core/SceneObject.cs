using System.Numerics;

namespace Wheelwright.Engine;

/// <summary>
/// A named node of a scene: active flag, layer, tag, a transform and components.
/// An object with no scene is a template (or detached): its components receive no lifecycle calls.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private int _layer;
    private bool _activeSelf = true;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "";

    /// <summary>Left out of object lists in tools and scene dumps (service objects).</summary>
    public bool HiddenInTools { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene the object lives in; null for templates and detached objects.</summary>
    public Scene? Scene { get; private set; }
    internal Scene? LastScene { get; private set; }

    /// <summary>Layer number 0–31, used by cameras' culling masks and physics filtering.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layer must be between 0 and 31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Own flag and every ancestor's flag are on.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    public GameWorld? World => Scene?.World;
    internal bool IsLive => Scene is { World: not null } && !IsDestroyed;
    internal bool IsActiveAndLive => IsLive && ActiveInHierarchy;
    internal int RootIndex => Scene is null ? -1 : Scene.IndexOfRoot(this);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool was = IsActiveAndLive;
        _activeSelf = active;
        OnHierarchyActivationMaybeChanged(was);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a concrete component type.", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds an already constructed component (used by loaders that fill fields before attaching).</summary>
    public Component AttachComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component.SceneObjectOrNull is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        _components.Add(component);
        if (IsActiveAndLive) component.ActivateLifecycle();
        return component;
    }

    internal void AttachComponentRaw(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    /// <summary>The first component of type T on this object only.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>First component of type T in the hierarchy of this object (see <see cref="Hierarchy"/>).</summary>
    public T? GetComponentInHierarchy<T>() where T : class => Hierarchy.FindFirst<T>(this);

    /// <summary>All components of type T in the hierarchy of this object, depth first.</summary>
    public List<T> GetComponentsInHierarchy<T>() where T : class => Hierarchy.FindAll<T>(this);

    /// <summary>First component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- lifetime ----

    /// <summary>Destroys the object, its components and its whole subtree at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        bool wasActive = IsActiveAndLive;
        // Children first, so a parent's destroyed call sees its subtree already gone.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).SceneObject.DestroyInner(wasActive);
        DestroySelf(wasActive);
        Transform.Parent?.DetachChildForDestroy(Transform);
        DetachFromSceneRoots();
    }

    private void DestroyInner(bool parentWasActive)
    {
        bool wasActive = parentWasActive && _activeSelf;
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).SceneObject.DestroyInner(wasActive);
        DestroySelf(wasActive);
    }

    private void DestroySelf(bool wasActive)
    {
        var live = IsLive;
        foreach (var c in _components.ToArray())
            c.DestroyFromObject(wasActive, live);
        IsDestroyed = true;
    }

    /// <summary>Keeps the object (its root) alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        var root = Transform.Root.SceneObject;
        var world = root.World ?? GameWorld.Current ?? throw new InvalidOperationException("No game world is running.");
        world.MarkPersistent(root);
    }

    // ---- scene membership (internal) ----

    internal void DetachFromSceneRoots()
    {
        if (Transform.Parent is null) Scene?.RemoveRoot(this);
    }

    /// <summary>Puts this object (and its subtree) into a scene without running lifecycle.</summary>
    internal void MoveIntoScene(Scene? scene, bool asRoot)
    {
        SetSceneRecursive(scene);
        if (asRoot) scene?.AddRoot(this);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        if (scene is not null) LastScene = scene;
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Runs created/enabled or disabled calls for the subtree after an activation or membership change.</summary>
    internal void OnHierarchyActivationMaybeChanged(bool wasActiveAndLive)
    {
        bool now = IsActiveAndLive;
        if (now == wasActiveAndLive) return;
        if (now) ActivateSubtree(); else DeactivateSubtree();
    }

    private void ActivateSubtree()
    {
        if (!_activeSelf) return;
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed && ReferenceEquals(c.SceneObjectOrNull, this)) c.ActivateLifecycle();
        foreach (var child in Transform.Children.ToArray())
            if (!child.SceneObject.IsDestroyed) child.SceneObject.ActivateSubtree();
    }

    private void DeactivateSubtree()
    {
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed) c.DeactivateLifecycle();
        foreach (var child in Transform.Children.ToArray())
            if (child.SceneObject._activeSelf && !child.SceneObject.IsDestroyed) child.SceneObject.DeactivateSubtree();
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    /// <summary>Creates an object in the current world's active scene at a world pose.</summary>
    public static SceneObject Create(string name, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        var world = parent?.SceneObject.World ?? GameWorld.Current ?? throw new InvalidOperationException("No game world is running.");
        return world.CreateObject(name, parent, position, rotation);
    }
}
