using Wheelwright.Engine;

namespace Wheelwright.Game.Settings;

/// <summary>Keeps the chosen quality level in the preferences store and applies it to the renderer.</summary>
public sealed class GraphicsQualityManager : IDataAsset
{
    public const string UserSettingQualityLevel = "qualityLevel";

    /// <summary>The graphics tier the last window found on this device; the tier is only known once a window is open.</summary>
    public const string UserSettingGraphicsTier = "graphicsTier";

    /// <summary>Applies the stored level, or the device's default when none (or no exact level name) is stored.</summary>
    public void OnEnable()
    {
        var stored = PreferencesStore.Shared.GetString(UserSettingQualityLevel, "");
        var level = Enum.GetNames<QualityLevel>().Contains(stored, StringComparer.Ordinal)
            ? Enum.Parse<QualityLevel>(stored)
            : GetDefaultDeviceQualityLevel();
        ChangeQualityLevel(level);
    }

    void IDataAsset.OnLoaded() => OnEnable();

    /// <summary>Graphics tier 0, 1, 2 → Low, Medium, High.</summary>
    public static QualityLevel GetDefaultDeviceQualityLevel()
    {
        int tier = GameWorld.Current?.RenderSettings.GraphicsTier ?? 2;
        return (QualityLevel)(Math.Clamp(tier, 0, 2) + 6);
    }

    /// <summary>Puts the tier the last window found back into the render settings; false when no window has run yet.</summary>
    public static bool RestoreKnownTier()
    {
        if (!PreferencesStore.Shared.HasKey(UserSettingGraphicsTier) || GameWorld.Current is not { } world) return false;
        world.RenderSettings.GraphicsTier = Math.Clamp(PreferencesStore.Shared.GetInt(UserSettingGraphicsTier), 0, 2);
        return true;
    }

    /// <summary>The window found the device's tier: use it now and remember it for the next start.</summary>
    public static void RememberTier(int tier)
    {
        tier = Math.Clamp(tier, 0, 2);
        if (GameWorld.Current is { } world) world.RenderSettings.GraphicsTier = tier;
        if (PreferencesStore.Shared.HasKey(UserSettingGraphicsTier) && PreferencesStore.Shared.GetInt(UserSettingGraphicsTier) == tier) return;
        PreferencesStore.Shared.SetInt(UserSettingGraphicsTier, tier);
        PreferencesStore.Shared.Save();
    }

    public static void ChangeQualityLevel(QualityLevel qualityLevel)
    {
        PreferencesStore.Shared.SetString(UserSettingQualityLevel, qualityLevel.ToString());
        if (GameWorld.Current is { } world) QualityPresets.Apply(world.RenderSettings, (int)qualityLevel);
    }

    public void SetLowQuality() => ChangeQualityLevel(QualityLevel.Low);
    public void SetMediumQuality() => ChangeQualityLevel(QualityLevel.Medium);
    public void SetHighQuality() => ChangeQualityLevel(QualityLevel.High);

    public int GetQualityLevel() => GameWorld.Current?.RenderSettings.QualityPreset ?? QualityPresets.High;
}
