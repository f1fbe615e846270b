using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Settings;

/// <summary>The settings row with the player's display name; its button opens the name popup.</summary>
public sealed class PlayerNameSettings : Component
{
    /// <summary>Shown while the player has no name (offline, or never named).</summary>
    public const string NoName = "Not set";

    public Label? PlayerNameText;

    protected override void OnFirstFrame()
    {
        UpdatePlayerName();
        World.Signals.Connect(SignalNames.GameCategoryUpper, SignalNames.PlayerNameChanged, OnPlayerNameChanged);
    }

    protected override void OnDestroyed() =>
        World.Signals.Disconnect(SignalNames.GameCategoryUpper, SignalNames.PlayerNameChanged, OnPlayerNameChanged);

    /// <summary>The change button's handler; the label follows once the backend has accepted a name.</summary>
    public void ChangePlayerName() => GlobalUiManager.Instance?.ShowNameInput(null);

    public void UpdatePlayerName()
    {
        if (PlayerNameText is null) return;
        var name = World.FindFirst<IPlayerNameService>()?.PlayerName;
        PlayerNameText.Text = string.IsNullOrEmpty(name) ? NoName : name;
    }

    private void OnPlayerNameChanged(Signal signal) => UpdatePlayerName();
}
