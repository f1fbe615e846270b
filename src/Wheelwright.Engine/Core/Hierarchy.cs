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
        foreach (var child in root.Transform.Children)
        {
            var o = child.SceneObject;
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
        foreach (var c in root.Components)
            if (!c.IsDestroyed && c is T t) into.Add(t);
        foreach (var child in root.Transform.Children)
        {
            var o = child.SceneObject;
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
