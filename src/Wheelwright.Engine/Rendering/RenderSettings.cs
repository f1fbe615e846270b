namespace Wheelwright.Engine;

public enum ShadowQuality { Off, Low, High }

/// <summary>World-wide look: ambient light, sky, fog and the quality knobs the settings screen turns.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);
    public Color SkyTopColor { get; set; } = new(0.36f, 0.58f, 0.90f);
    public Color SkyHorizonColor { get; set; } = new(0.78f, 0.87f, 0.96f);
    public Color FogColor { get; set; } = new(0.78f, 0.87f, 0.96f);

    /// <summary>Objects beyond this distance fade into fog and are not drawn.</summary>
    public float DrawDistance { get; set; } = 400f;
    public ShadowQuality Shadows { get; set; } = ShadowQuality.High;
    public float ShadowDistance { get; set; } = 60f;

    /// <summary>Multisample anti-aliasing samples (0, 2, 4 or 8); takes effect on the next window start where the back end cannot switch live.</summary>
    public int AntiAliasing { get; set; } = 4;

    /// <summary>The quality preset last applied (see <see cref="QualityPresets"/>).</summary>
    public int QualityPreset { get; set; } = QualityPresets.High;

    /// <summary>The device's graphics tier, 0 (weakest) to 2; the window back end sets it from the GPU it finds.</summary>
    public int GraphicsTier { get; set; } = 2;
}
