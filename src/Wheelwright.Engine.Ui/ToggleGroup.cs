namespace Wheelwright.Engine.Ui;

/// <summary>Makes its toggles exclusive: turning one on turns the others off; with switch-off disallowed, the one that is on stays on when pressed.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Pressing the toggle that is on turns it off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The group's enabled toggles, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle => _toggles.Find(t => t.IsOn);

    /// <summary>Turns every toggle of the group off (each told of the change).</summary>
    public void SetAllTogglesOff()
    {
        foreach (var t in _toggles.ToArray()) t.IsOn = false;
    }

    internal void Add(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Remove(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>A member turned on: the others turn off.</summary>
    internal void OnToggleOn(Toggle toggle)
    {
        foreach (var t in _toggles.ToArray())
            if (!ReferenceEquals(t, toggle) && t.IsOn) t.IsOn = false;
    }
}
