using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Settings;

/// <summary>
/// The settings row of the account: which account this computer plays on, the button that opens the account
/// dialog and, after a user-name login, the button that logs out to this computer's own account.
/// </summary>
public sealed class AccountSettings : Component
{
    public const string OwnAccountText = "This computer's own account";
    public const string LoggedOutText = "Logged out. You play on this computer's own account again.";

    public Label? AccountText;
    public Button? LogOutButton;

    private bool _connected;

    protected override void OnFirstFrame()
    {
        UpdateAccount();
        // Every account switch also changes the name shown, so that signal marks a switch as well.
        World.Signals.Connect(SignalNames.GameCategoryUpper, SignalNames.PlayerNameChanged, OnAccountChanged);
        _connected = true;
    }

    protected override void OnDestroyed()
    {
        if (_connected) World.Signals.Disconnect(SignalNames.GameCategoryUpper, SignalNames.PlayerNameChanged, OnAccountChanged);
        _connected = false;
    }

    public void OpenAccountDialog() => GlobalUiManager.Instance?.ShowAccountDialog();

    public void LogOut()
    {
        if (CloudManager.Instance is not { } cloud) return;
        cloud.LogOut(_ => GlobalUiManager.Instance?.ShowToast(LoggedOutText), cloud.OnLoadPlayerDataError);
        UpdateAccount();
    }

    public void UpdateAccount()
    {
        var linked = CloudManager.LinkedUserName;
        if (AccountText is not null) AccountText.Text = linked is null ? OwnAccountText : "Logged in as " + linked;
        LogOutButton?.SceneObject.SetActive(linked is not null);
    }

    private void OnAccountChanged(Signal signal) => UpdateAccount();
}
