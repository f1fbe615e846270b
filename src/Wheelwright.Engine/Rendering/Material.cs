namespace Wheelwright.Engine;

/// <summary>Surface look of a renderer: base colour, emission, an optional texture; lit unless told otherwise.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    public Color Emission { get; set; } = Color.Black;
    public Texture2D? Texture { get; set; }
    public bool Unlit { get; set; }

    /// <summary>0 = matte, 1 = shiny; drives the specular highlight.</summary>
    public float Smoothness { get; set; } = 0.3f;

    public bool IsTransparent => Color.A < 0.999f;

    public Material Clone() => (Material)MemberwiseClone();
}
