using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Settings;

/// <summary>The settings row with the player's display name and the button that changes it.</summary>
public sealed class PlayerNameSettings : Component
{
    public Label? PlayerNameText;

    private bool _connected;

    protected override void OnFirstFrame()
    {
        UpdatePlayerName();
        World.Signals.Connect(SignalNames.GameCategoryUpper, SignalNames.PlayerNameChanged, OnPlayerNameChanged);
        _connected = true;
    }

    protected override void OnDestroyed()
    {
        if (_connected) World.Signals.Disconnect(SignalNames.GameCategoryUpper, SignalNames.PlayerNameChanged, OnPlayerNameChanged);
        _connected = false;
    }

    /// <summary>Opens the name popup; the row follows once the backend has taken the name.</summary>
    public void ChangePlayerName() => GlobalUiManager.Instance?.ShowNameInput(null);

    public void UpdatePlayerName()
    {
        if (PlayerNameText is not null) PlayerNameText.Text = CloudManager.Instance?.PlayerName ?? "";
    }

    private void OnPlayerNameChanged(Signal signal) => UpdatePlayerName();
}
