using Wheelwright.Engine;

namespace Wheelwright.Game.Settings;

/// <summary>Keeps the chosen quality level in the preferences store and applies it to the renderer.</summary>
public sealed class GraphicsQualityManager : IDataAsset
{
    public const string UserSettingQualityLevel = "qualityLevel";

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
