namespace Wheelwright.Engine;

/// <summary>
/// Marks renderers to be drawn with an outline and a translucent fill. It shows only while an enabled
/// <see cref="OutlineEffect"/> of the same group exists.
/// </summary>
public sealed class Outline : Component
{
    public Color OutlineColor { get; set; } = new(0, 1, 0, 1);
    public Color FillColor { get; set; } = new(0, 1, 0, 0.1f);
    public string Group { get; set; } = OutlineEffect.DefaultGroup;
    public List<MeshRenderer> Renderers { get; set; } = new();

    protected override void OnEnabled() => World.Tracked<Outline>().Add(this);
    protected override void OnDisabled() => World.Tracked<Outline>().Remove(this);
}

/// <summary>Switches the outlines of one group on or off (the build outlines, the pickable outlines).</summary>
public sealed class OutlineEffect : Component
{
    public const string DefaultGroup = "build";
    public string Group { get; set; } = DefaultGroup;
    public float LineWidth { get; set; } = 3f;

    protected override void OnEnabled() => World.Tracked<OutlineEffect>().Add(this);
    protected override void OnDisabled() => World.Tracked<OutlineEffect>().Remove(this);
}
