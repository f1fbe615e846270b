namespace Wheelwright.Engine;

/// <summary>How shadows are filtered: more taps give softer edges and cost more per shaded pixel.</summary>
public enum ShadowQuality { Off, Low, Medium, High }

/// <summary>World-wide look: ambient light, sky, fog and the quality knobs the settings screen turns.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);
    public Color SkyTopColor { get; set; } = new(0.36f, 0.58f, 0.90f);
    public Color SkyHorizonColor { get; set; } = new(0.78f, 0.87f, 0.96f);
    public Color FogColor { get; set; } = new(0.78f, 0.87f, 0.96f);

    /// <summary>Objects beyond this distance fade into fog and are not drawn; a level sets it to the reach of its ground, so the world's edge melts into the fog and the sky.</summary>
    public float DrawDistance { get; set; } = 400f;
    public ShadowQuality Shadows { get; set; } = ShadowQuality.High;
    public float ShadowDistance { get; set; } = 60f;

    /// <summary>The quality preset's cap on <see cref="ShadowDistance"/> (levels set their own, presets bound it).</summary>
    public float MaxShadowDistance { get; set; } = 80f;

    /// <summary>Side of the sun's shadow map in texels.</summary>
    public int ShadowMapSize { get; set; } = 2048;

    /// <summary>1: one shadow map over the whole shadowed distance; 2: a second, sharper one near the camera.</summary>
    public int ShadowCascades { get; set; } = 2;

    /// <summary>Multisample anti-aliasing samples (0, 2, 4 or 8); takes effect on the next window start where the back end cannot switch live.</summary>
    public int AntiAliasing { get; set; }

    /// <summary>
    /// The 3D scene is drawn at this fraction of the window's size and scaled up to it with a linear filter
    /// (1: full size); the overlay stays at full size, so text keeps sharp. See <see cref="SceneResolution"/>.
    /// </summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>The quality preset last applied (see <see cref="QualityPresets"/>).</summary>
    public int QualityPreset { get; set; } = QualityPresets.High;

    /// <summary>The device's graphics tier, 0 (weakest; software rasterisers too) to 2; the window back end finds it from the GPU.</summary>
    public int GraphicsTier { get; set; } = 2;
}
