using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Settings;

/// <summary>
/// The button that opens the invite link of the game's public chat group in the system browser. It shows while
/// the remote switch says so (and the link is a web link) and follows the switch each time remote settings arrive.
/// </summary>
public sealed class JoinDiscordButton : Component
{
    public const string OpenFailedText = "The browser could not be opened. The invite link is on the clipboard: ";

    /// <summary>The shared remote settings; the instance authored at <see cref="RemoteGameSettings.AssetPath"/> when none is set.</summary>
    public RemoteGameSettings? gameSettings;

    /// <summary>Raised when remote settings arrive; the settings' own event when none is set.</summary>
    public GameEvent? onRemoteGameSettingsLoaded;

    protected override void OnCreated()
    {
        gameSettings ??= World.Assets?.GetAsset<RemoteGameSettings>(RemoteGameSettings.AssetPath);
        onRemoteGameSettingsLoaded ??= gameSettings?.onRemoteGameSettingsLoaded;
        UpdateFromSettings();
        onRemoteGameSettingsLoaded?.Subscribe(UpdateFromSettings);
    }

    protected override void OnDestroyed() => onRemoteGameSettingsLoaded?.Unsubscribe(UpdateFromSettings);

    /// <summary>The invite link, when it is one the game will open.</summary>
    public Uri? DiscordInviteLink => WebLink.Parse(gameSettings?.discordInviteLink);

    public void UpdateFromSettings() => SceneObject.SetActive(gameSettings is { showJoinDiscord: true } && DiscordInviteLink is not null);

    /// <summary>
    /// Hands the link to the platform's open-link service; when that fails, at once or once the system's opener
    /// has given up, the player gets the link to paste.
    /// </summary>
    public void OpenDiscordLink()
    {
        if (DiscordInviteLink is not { } link) return;
        var world = World;
        if (world.LinkOpener.TryOpen(link, out var failure, reason => MainThreadDispatcher.executeInUpdate(() => OpenFailed(world, link, reason)))) return;
        OpenFailed(world, link, failure ?? "");
    }

    private static void OpenFailed(GameWorld world, Uri link, string reason)
    {
        world.Log.Warning($"The invite link was not opened: {reason}");
        UiSystem.For(world).Clipboard.SetText(link.AbsoluteUri);
        GlobalUiManager.Instance?.ShowInformationDialog(OpenFailedText + link.AbsoluteUri);
    }
}
