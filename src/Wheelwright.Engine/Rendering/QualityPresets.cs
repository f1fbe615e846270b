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

    public static bool IsKnown(int preset) => preset is Low or Medium or High;

    /// <summary>Switches the world's render settings to a preset.</summary>
    public static void Apply(RenderSettings settings, int preset)
    {
        switch (preset)
        {
            case Low:
                settings.Shadows = ShadowQuality.Off;
                settings.AntiAliasing = 0;
                settings.DrawDistance = 150f;
                settings.ShadowDistance = 0f;
                break;
            case Medium:
                settings.Shadows = ShadowQuality.Low;
                settings.AntiAliasing = 2;
                settings.DrawDistance = 250f;
                settings.ShadowDistance = 40f;
                break;
            case High:
                settings.Shadows = ShadowQuality.High;
                settings.AntiAliasing = 4;
                settings.DrawDistance = 400f;
                settings.ShadowDistance = 80f;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(preset), preset, "Quality preset must be 6 (Low), 7 (Medium) or 8 (High).");
        }
        settings.QualityPreset = preset;
    }
}
