using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Settings;

/// <summary>
/// The Low / Medium / High choice on the settings screen: on the first frame the toggle of the level in force is
/// the group's selected one; picking another applies and stores it at once.
/// </summary>
public sealed class GraphicsQualitySettings : Component
{
    public GraphicsQualityManager? graphicsQualityManager;
    public Toggle? lowQualitySettingOption;
    public Toggle? mediumQualitySettingOption;
    public Toggle? highQualitySettingOption;
    public ToggleGroup? toggleGroup;

    private GraphicsQualityManager Manager => graphicsQualityManager ??= new GraphicsQualityManager();

    protected override void OnFirstFrame()
    {
        var current = Manager.GetQualityLevel() switch
        {
            (int)QualityLevel.Low => lowQualitySettingOption,
            (int)QualityLevel.Medium => mediumQualitySettingOption,
            (int)QualityLevel.High => highQualitySettingOption,
            _ => null,
        };
        current?.SetIsOnWithoutNotify(true);
        if (lowQualitySettingOption is not null) lowQualitySettingOption.ValueChanged += OnLow;
        if (mediumQualitySettingOption is not null) mediumQualitySettingOption.ValueChanged += OnMedium;
        if (highQualitySettingOption is not null) highQualitySettingOption.ValueChanged += OnHigh;
    }

    protected override void OnDestroyed()
    {
        if (lowQualitySettingOption is not null) lowQualitySettingOption.ValueChanged -= OnLow;
        if (mediumQualitySettingOption is not null) mediumQualitySettingOption.ValueChanged -= OnMedium;
        if (highQualitySettingOption is not null) highQualitySettingOption.ValueChanged -= OnHigh;
    }

    private void OnLow(bool on) { if (on) Pick(Manager.SetLowQuality); }
    private void OnMedium(bool on) { if (on) Pick(Manager.SetMediumQuality); }
    private void OnHigh(bool on) { if (on) Pick(Manager.SetHighQuality); }

    // The pick is written to disk straight away, so it survives a crash as well as a normal exit.
    private static void Pick(Action apply)
    {
        apply();
        PreferencesStore.Shared.Save();
    }
}
