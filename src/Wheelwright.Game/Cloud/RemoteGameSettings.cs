using System.Text.Json;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// The game's one set of remote switches: the stored copy at start-up (or the defaults), then the backend's title
/// data after each login, saved for the next start. One instance is shared, loaded from <see cref="AssetPath"/>.
/// </summary>
public sealed class RemoteGameSettings : GameSettings, IDataAsset
{
    public const string LocalKeyName = "GameSettingsData";

    /// <summary>Where the shared instance is authored (its defaults, its event, the invite link).</summary>
    public const string AssetPath = "cloud/GameSettings";

    /// <summary>The values in effect before anything was stored.</summary>
    public GameSettings defaultGameSettings = new() { showAdOnLoadGalleryModel = true, showAdOnPublishGalleryModel = false, showJoinDiscord = true };

    /// <summary>Raised after remote values have been applied.</summary>
    public GameEvent? onRemoteGameSettingsLoaded;

    /// <summary>The invite link of the game's public chat group, which the invite button opens.</summary>
    public string discordInviteLink = "";

    // Whatever reads the shared instance first (the settings screen is built before the cloud starts) sees the
    // stored copy, not the bare field values.
    void IDataAsset.OnLoaded() => LoadLocal();

    public void LoadLocal()
    {
        var prefs = PreferencesStore.Shared;
        if (prefs.HasKey(LocalKeyName) && ReadStored(prefs.GetString(LocalKeyName)) is { } stored) LoadSettingsData(stored);
        else LoadSettingsData(defaultGameSettings.GetSettingsData());
    }

    public void SaveLocal()
    {
        PreferencesStore.Shared.SetString(LocalKeyName, JsonSerializer.Serialize(GetSettingsData()));
        PreferencesStore.Shared.Save();
    }

    /// <summary>Asks for the title data; a failure keeps the values in place and says nothing.</summary>
    public void LoadRemote() =>
        CloudConnection.Call<GetTitleDataResult>("GetTitleData", c => c.GetTitleDataAsync(new GetTitleDataRequest()), result =>
        {
            LoadSettingsData(result.Data);
            SaveLocal();
            onRemoteGameSettingsLoaded?.Invoke();
        }, null);

    // A stored copy that is not a JSON object of strings counts as nothing stored: the defaults apply.
    private static Dictionary<string, string>? ReadStored(string text)
    {
        try { return JsonSerializer.Deserialize<Dictionary<string, string>>(text); }
        catch (JsonException) { return null; }
    }
}
