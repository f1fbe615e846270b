namespace Wheelwright.Engine;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    public bool CastShadows { get; set; } = true;

    /// <summary>World-space bounds of the mesh at the object's current pose.</summary>
    public Bounds WorldBounds => Mesh is null
        ? new Bounds(Transform.Position, default)
        : Mesh.LocalBounds.Transformed(Transform.LocalToWorld);

    /// <summary>Enabled, active and with a mesh: something the renderer draws.</summary>
    public bool IsVisible => Mesh is not null && IsActiveAndEnabled;

    protected override void OnEnabled() => World.Tracked<MeshRenderer>().Add(this);
    protected override void OnDisabled() => World.Tracked<MeshRenderer>().Remove(this);
}
