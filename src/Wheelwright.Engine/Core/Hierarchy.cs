namespace Wheelwright.Engine;

/// <summary>
/// The one rule for "a component in the hierarchy of an object": the object itself, searched whether or not it
/// is active, and its descendants reached only through objects whose own active flag is on. A descendant whose
/// own flag is off is skipped together with its whole subtree. Every component search uses this.
/// </summary>
public static class Hierarchy
{
    public static T? FindFirst<T>(SceneObject root) where T : class
    {
        if (root.IsDestroyed) return null;
        var own = root.GetComponent<T>();
        if (own is not null) return own;
        // Index loops: these run every frame over whole scenes, and an interface foreach boxes an enumerator per node.
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            var found = FindFirst<T>(o);
            if (found is not null) return found;
        }
        return null;
    }

    public static List<T> FindAll<T>(SceneObject root) where T : class
    {
        var list = new List<T>();
        Collect(root, list);
        return list;
    }

    public static void Collect<T>(SceneObject root, List<T> into) where T : class
    {
        if (root.IsDestroyed) return;
        var components = root.Components;
        for (int i = 0; i < components.Count; i++)
            if (!components[i].IsDestroyed && components[i] is T t) into.Add(t);
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (o.ActiveSelf && !o.IsDestroyed) Collect(o, into);
        }
    }

    /// <summary>Visits the object and every descendant, inactive ones included.</summary>
    public static void VisitAll(SceneObject root, Action<SceneObject> visit)
    {
        visit(root);
        foreach (var child in root.Transform.Children.ToArray()) VisitAll(child.SceneObject, visit);
    }
}
