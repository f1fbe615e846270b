namespace Wheelwright.Game.Cloud;

/// <summary>The three switches that can change without a new build, and their text form.</summary>
public class GameSettings
{
    public const string SettingNameShowAdOnLoadGalleryModel = "showAdOnLoadGalleryModel";
    public const string SettingNameShowAdOnPublishGalleryModel = "showAdOnPublishGalleryModel";
    public const string SettingNameShowJoinDiscord = "showJoinDiscord";

    public bool showAdOnLoadGalleryModel;
    public bool showAdOnPublishGalleryModel;
    public bool showJoinDiscord;

    /// <summary>Applies the readable switches of a settings map; missing or unreadable ones keep their value.</summary>
    public void LoadSettingsData(IReadOnlyDictionary<string, string> settingsData)
    {
        ArgumentNullException.ThrowIfNull(settingsData);
        showAdOnLoadGalleryModel = ParseBoolSetting(SettingNameShowAdOnLoadGalleryModel, settingsData, showAdOnLoadGalleryModel);
        showAdOnPublishGalleryModel = ParseBoolSetting(SettingNameShowAdOnPublishGalleryModel, settingsData, showAdOnPublishGalleryModel);
        showJoinDiscord = ParseBoolSetting(SettingNameShowJoinDiscord, settingsData, showJoinDiscord);
    }

    /// <summary>The current values, in table order, each "True" or "False".</summary>
    public Dictionary<string, string> GetSettingsData() => new()
    {
        [SettingNameShowAdOnLoadGalleryModel] = Text(showAdOnLoadGalleryModel),
        [SettingNameShowAdOnPublishGalleryModel] = Text(showAdOnPublishGalleryModel),
        [SettingNameShowJoinDiscord] = Text(showJoinDiscord),
    };

    public static bool ParseBoolSetting(string settingName, IReadOnlyDictionary<string, string> settingsData, bool defaultValue) =>
        settingsData.TryGetValue(settingName, out var text) && bool.TryParse(text?.Trim(), out var value) ? value : defaultValue;

    private static string Text(bool value) => value ? "True" : "False";
}
