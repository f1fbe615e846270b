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
    public const string LoggedOutText = "Logged out.";

    public const float LogOutWidth = 120;

    public Label? AccountText;
    public Button? LogOutButton;

    /// <summary>The label's width with the Log out button hidden; it gives up room to the button when shown.</summary>
    public float accountTextWidth;
    public float spacing;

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
        if (AccountText is not null)
        {
            AccountText.Text = linked is null ? OwnAccountText : "Logged in as " + linked;
            AccountText.Size(linked is null ? accountTextWidth : accountTextWidth - LogOutWidth - spacing, AccountText.RectTransform.SizeDelta.Y);
        }
        LogOutButton?.SceneObject.SetActive(linked is not null);
    }

    private void OnAccountChanged(Signal signal) => UpdateAccount();
}
