namespace Wheelwright.Engine.Ui;

/// <summary>
/// Popup templates by name. <see cref="Get"/> makes a fresh, hidden instance of a template (kept across scene
/// loads, on top of every popup already open); fill it, then <see cref="View.Show"/> it.
/// </summary>
public sealed class PopupRegistry
{
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly List<Popup> _open = new();
    private readonly UiSystem _system;

    internal PopupRegistry(UiSystem system) => _system = system;

    public IEnumerable<string> Names => _templates.Keys;

    /// <summary>Popups made and not yet destroyed, oldest first.</summary>
    public IReadOnlyList<Popup> Open
    {
        get
        {
            _open.RemoveAll(static p => !p.Exists());
            return _open;
        }
    }

    /// <summary>Registers (or replaces) the template for a name: a detached object tree with a canvas and a <see cref="Popup"/>.</summary>
    public void Register(string name, SceneObject template)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(template);
        if (template.Scene is not null) throw new ArgumentException($"Popup template '{name}' must be a detached template, not an object in a scene.", nameof(template));
        if (template.GetComponentInHierarchy<Popup>() is null) throw new ArgumentException($"Popup template '{name}' has no Popup component.", nameof(template));
        if (template.GetComponent<Canvas>() is null) throw new ArgumentException($"Popup template '{name}' must have a Canvas on its root object.", nameof(template));
        _templates[name] = template;
    }

    public bool Has(string name) => _templates.ContainsKey(name);

    /// <summary>A fresh, hidden instance of the named popup.</summary>
    public Popup Get(string name)
    {
        if (!_templates.TryGetValue(name, out var template)) throw new ArgumentException($"No popup template named '{name}'.", nameof(name));
        var world = _system.World;
        var instance = world.Instantiate(template);
        instance.DontDestroyOnLoad();
        var canvas = instance.GetComponent<Canvas>()!;
        foreach (var other in Open)
            if (other.Transform.Root.SceneObject.GetComponent<Canvas>() is { } c && c.SortingOrder >= canvas.SortingOrder) canvas.SortingOrder = c.SortingOrder + 1;
        var popup = instance.GetComponentInHierarchy<Popup>()!;
        popup.PopupName = name;
        _open.Add(popup);
        return popup;
    }
}
