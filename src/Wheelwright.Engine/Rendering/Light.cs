namespace Wheelwright.Engine;

/// <summary>A directional light shining along its object's +Z.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public bool CastShadows { get; set; } = true;

    protected override void OnEnabled() => World.Tracked<Light>().Add(this);
    protected override void OnDisabled() => World.Tracked<Light>().Remove(this);
}
