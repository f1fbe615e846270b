using Wheelwright.Engine;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

public class RemoteGameSettingsTests
{
    [Fact]
    public void Nothing_stored_applies_the_defaults_and_a_stored_copy_applies_key_by_key()
    {
        using var t = new GameTestWorld();
        var settings = new RemoteGameSettings { showJoinDiscord = false, showAdOnLoadGalleryModel = false };
        settings.LoadLocal();
        Assert.Equal((true, false, true), (settings.showAdOnLoadGalleryModel, settings.showAdOnPublishGalleryModel, settings.showJoinDiscord));

        // "yes" is no boolean and a missing key is no value: both keep what is in place.
        PreferencesStore.Shared.SetString(RemoteGameSettings.LocalKeyName, "{\"showAdOnLoadGalleryModel\":\" FALSE \",\"showJoinDiscord\":\"yes\"}");
        settings.LoadLocal();
        Assert.Equal((false, false, true), (settings.showAdOnLoadGalleryModel, settings.showAdOnPublishGalleryModel, settings.showJoinDiscord));

        settings.SaveLocal();
        Assert.Equal("{\"showAdOnLoadGalleryModel\":\"False\",\"showAdOnPublishGalleryModel\":\"False\",\"showJoinDiscord\":\"True\"}",
            PreferencesStore.Shared.GetString(RemoteGameSettings.LocalKeyName));

        PreferencesStore.Shared.SetString(RemoteGameSettings.LocalKeyName, "not json");
        settings.showJoinDiscord = false;
        settings.LoadLocal();
        Assert.True(settings.showJoinDiscord);
    }

    [Fact]
    public void The_title_data_of_the_backend_is_applied_saved_and_announced_after_login()
    {
        using var backend = CloudTestBackend.Start();
        using var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        var loaded = new GameEvent();
        int raised = 0;
        loaded.Subscribe(() => raised++);
        cloud.gameSettings.onRemoteGameSettingsLoaded = loaded;
        cloud.gameSettings.showAdOnLoadGalleryModel = false;
        bool done = false;
        cloud.Login(_ => done = true, null);
        t.StepUntil(() => done && raised == 1, TimeSpan.FromSeconds(20));

        Assert.True(cloud.gameSettings.showAdOnLoadGalleryModel); // "True" in the seed's title data
        Assert.Contains("\"showAdOnLoadGalleryModel\":\"True\"", PreferencesStore.Shared.GetString(RemoteGameSettings.LocalKeyName));
    }
}
