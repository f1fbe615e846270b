namespace Wheelwright.Engine;

/// <summary>
/// The numbered quality presets the game's settings pick from. Presets 6, 7 and 8 are the game's Low,
/// Medium and High; each changes shadows, anti-aliasing and draw distance visibly.
/// </summary>
public static class QualityPresets
{
    public const int Low = 6;
    public const int Medium = 7;
    public const int High = 8;

    private const float LowRenderScale = 0.7f, WeakestTierRenderScale = 0.75f;

    public static bool IsKnown(int preset) => preset is Low or Medium or High;

    /// <summary>
    /// Switches the world's render settings to a preset. Low keeps a single cheap shadow map (512 texels over its
    /// 25 m, about 10 cm a texel: a car's shadow looks the same, and the map costs a quarter to draw) over a short
    /// distance, so cars still stand on their shadows. On the weakest tier (software rasterisers) multisampling
    /// costs more than it shows and stays off at every preset, and shadow maps are at most 1024 texels a side:
    /// drawing a 2048 one there costs as much as shading the whole screen. There the scene is drawn at most at
    /// three quarters of the window's size too: shading each pixel is nearly all of such a frame's cost. Low draws
    /// it at 70% everywhere; the overlay stays sharp at full size.
    /// </summary>
    public static void Apply(RenderSettings settings, int preset)
    {
        switch (preset)
        {
            case Low:
                settings.Shadows = ShadowQuality.Low;
                settings.AntiAliasing = 0;
                settings.DrawDistance = 150f;
                settings.ShadowDistance = 25f;
                settings.MaxShadowDistance = 28f;
                settings.ShadowMapSize = 512;
                settings.ShadowCascades = 1;
                settings.RenderScale = LowRenderScale;
                break;
            case Medium:
                settings.Shadows = ShadowQuality.Medium;
                settings.AntiAliasing = 2;
                settings.DrawDistance = 250f;
                settings.ShadowDistance = 40f;
                settings.MaxShadowDistance = 45f;
                settings.ShadowMapSize = 1024;
                settings.ShadowCascades = 1;
                settings.RenderScale = 1f;
                break;
            case High:
                settings.Shadows = ShadowQuality.High;
                settings.AntiAliasing = 4;
                settings.DrawDistance = 400f;
                settings.ShadowDistance = 80f;
                settings.MaxShadowDistance = 80f;
                settings.ShadowMapSize = 2048;
                settings.ShadowCascades = 2;
                settings.RenderScale = 1f;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(preset), preset, "Quality preset must be 6 (Low), 7 (Medium) or 8 (High).");
        }
        if (settings.GraphicsTier <= 0)
        {
            settings.AntiAliasing = 0;
            settings.ShadowMapSize = Math.Min(settings.ShadowMapSize, 1024);
            settings.RenderScale = Math.Min(settings.RenderScale, WeakestTierRenderScale);
        }
        settings.QualityPreset = preset;
    }
}
