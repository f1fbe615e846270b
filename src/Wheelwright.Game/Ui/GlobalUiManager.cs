using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Items;

namespace Wheelwright.Game.Ui;

/// <summary>
/// The one entry point for the game's dialogs: it fetches named popups, fills their texts and actions and shows
/// them. It also owns the top bar, the coins sound and the settings overlay, and opens the exit confirmation
/// when the "Game"/"ShowExitConfirmation" signal arrives. Lives on a persistent object for the whole run.
/// </summary>
public sealed class GlobalUiManager : SingletonComponent<GlobalUiManager>
{
    public const string ConfirmationDialog = "ConfirmationDialog";
    public const string InformationDialog = "InformationDialog";
    public const string TextInputDialog = "TextInputDialog";
    public const string NameInputPopupName = "NameInputPopup";
    public const string AccountDialogName = "AccountDialog";
    public const string NameTakenText = "Name is already taken, please pick another name";
    public const string InvalidNameText = "Invalid player name.";
    public const string NameConnectionErrorText = "Connection error. Please check your internet connection.";
    public const string ExitMessage = "Are you sure you want to exit the game?";
    public const string ExitCaption = "Exit";

    /// <summary>The top bar's container.</summary>
    public View? topBarPanel;

    /// <summary>Plays the coins chime through the interface volume.</summary>
    public AudioSource? coinsSound;

    /// <summary>Plays the other interface sounds (a confirmed choice) through the interface volume.</summary>
    public AudioSource? interfaceSound;

    /// <summary>The settings screen shown over everything else.</summary>
    public View? settingsScreen;

    /// <summary>The short confirmation note ("Copied").</summary>
    public Toast? toast;

    private Popup? _exitConfirmation;
    private bool _connected;

    private PopupRegistry Popups => UiSystem.For(World).Popups;

    protected override void OnFirstFrame()
    {
        World.Signals.Connect(SignalNames.GameCategoryUpper, SignalNames.ShowExitConfirmation, OnShowExitConfirmation);
        _connected = true;
    }

    protected override void OnDestroyed()
    {
        if (_connected) World.Signals.Disconnect(SignalNames.GameCategoryUpper, SignalNames.ShowExitConfirmation, OnShowExitConfirmation);
        _connected = false;
    }

    /// <summary>
    /// Asks the player to confirm: the button runs <paramref name="onConfirm"/>; closing the dialog any other way
    /// runs <paramref name="onCancel"/> once it has been hidden. A caption, when given, renames the confirm button.
    /// </summary>
    public Popup ShowConfirmationDialog(string message, Action onConfirm, Action? onCancel = null, string? okButtonText = null)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(onConfirm);
        var popup = Popups.Get(ConfirmationDialog);
        popup.SetTexts(message);
        bool confirmed = false;
        popup.SetButtonActions(() =>
        {
            confirmed = true;
            if (interfaceSound.Exists()) interfaceSound.PlayOneShot(Audio.GameSounds.Confirm);
            onConfirm();
        });
        if (okButtonText is not null && popup.ButtonCaption(0) is { } caption) caption.Text = okButtonText;
        popup.AddHiddenCallback(() =>
        {
            if (!confirmed) onCancel?.Invoke();
        });
        popup.Show();
        return popup;
    }

    /// <summary>
    /// Shows a message with an OK button. The same message already on screen is not shown again (repeated
    /// failures of the network would otherwise pile up one dialog per failed request); that dialog is returned.
    /// </summary>
    public Popup ShowInformationDialog(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        foreach (var open in Popups.Open)
            if (open.PopupName == InformationDialog && open.State is ViewState.Showing or ViewState.Shown && open.Labels[0].Text == message) return open;
        var popup = Popups.Get(InformationDialog);
        popup.SetTexts(message);
        popup.Show();
        return popup;
    }

    /// <summary>
    /// Asks for a line of text, starting from <paramref name="text"/>: "Save" hands what was typed to
    /// <paramref name="onAccepted"/>, Cancel or Esc closes the dialog and changes nothing.
    /// </summary>
    public Popup ShowTextInput(string message, string text, Action<string> onAccepted)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(onAccepted);
        var popup = Popups.Get(TextInputDialog);
        popup.SetTexts(message);
        var field = popup.GetComponent<TextInputPopup>()!;
        field.input?.SetTextWithoutNotify(text ?? "");
        popup.SetButtonActions(() => onAccepted(field.Text));
        popup.Show();
        return popup;
    }

    /// <summary>
    /// Asks the player for a display name. OK sends it as typed; a refusal shows why in the popup, which stays
    /// open for another try; once the backend has taken it the popup closes and <paramref name="onNameChanged"/>
    /// gets the name. Closing the popup gives no name.
    /// </summary>
    public Popup ShowNameInput(Action<string>? onNameChanged)
    {
        var popup = Popups.Get(NameInputPopupName);
        var form = popup.Transform.Root.SceneObject.GetComponent<NameInputPopup>()!;
        popup.SetButtonActions(() =>
        {
            form.HideError();
            var name = form.GetName();
            if (Cloud.CloudManager.Instance is not { } cloud)
            {
                form.ShowError(NameConnectionErrorText);
                return;
            }
            cloud.UpdatePlayerDisplayName(name, _ =>
            {
                popup.Hide();
                onNameChanged?.Invoke(name);
            }, error => form.ShowError(NameErrorText(error)));
        }, () => popup.Hide());
        popup.Show();
        return popup;
    }

    /// <summary>
    /// The account dialog: "Add to this account" gives the current account the typed user name and password,
    /// "Log in" switches to the account they belong to. Refusals show on the dialog's error line.
    /// </summary>
    public Popup ShowAccountDialog()
    {
        var popup = Popups.Get(AccountDialogName);
        var form = popup.Transform.Root.SceneObject.GetComponent<AccountForm>()!;
        form.Clear();
        void Close()
        {
            form.Clear();
            popup.Hide();
        }
        void Refused(Wheelwright.Cloud.CloudError error) => form.ShowError(Cloud.CloudManager.AccountErrorText(error));
        popup.SetButtonActions(() =>
        {
            form.HideError();
            var name = form.UserName;
            if (Cloud.CloudManager.Instance is not { } cloud) { form.ShowError(Cloud.CloudManager.AccountConnectionErrorText); return; }
            cloud.AddUserNameAndPassword(name, form.Password, form.Email, () =>
            {
                Close();
                ShowInformationDialog($"User name \"{name}\" added. Log in with it on your other computer.");
            }, Refused);
        }, () =>
        {
            form.HideError();
            var name = form.UserName;
            if (Cloud.CloudManager.Instance is not { } cloud) { form.ShowError(Cloud.CloudManager.AccountConnectionErrorText); return; }
            cloud.LoginWithUsername(name, form.Password, _ =>
            {
                Close();
                ShowToast($"Logged in as {name}.");
            }, Refused);
        }, Close);
        popup.Show();
        return popup;
    }

    /// <summary>Offers a part for sale: its picture, its price and a buy button.</summary>
    public Popup ShowBuyItemDialog(ItemData itemData)
    {
        ArgumentNullException.ThrowIfNull(itemData);
        var popup = Popups.Get(ShopDialogs.BuyItemDialogName);
        var dialog = popup.GetComponent<BuyItemDialog>()!;
        dialog._itemData = itemData;
        dialog.LoadItemModel(itemData);
        dialog.UpdateItemData();
        popup.SetButtonActions(dialog.BuyItem, popup.Hide);
        popup.Show();
        return popup;
    }

    /// <summary>Offers the parts a model lacks; <paramref name="onPurchaseCompleted"/> runs once they are bought.</summary>
    public Popup ShowBuyItemsDialog(Dictionary<ItemData, int> items, Action? onPurchaseCompleted)
    {
        ArgumentNullException.ThrowIfNull(items);
        var popup = Popups.Get(ShopDialogs.NotEnoughPartsPopupName);
        var dialog = popup.GetComponent<BuyItemsDialog>()!;
        dialog.LoadItems(items);
        if (onPurchaseCompleted is not null) dialog.onPurchaseCompleted += onPurchaseCompleted;
        popup.SetButtonActions(dialog.BuyItems, popup.Hide);
        popup.Show();
        return popup;
    }

    /// <summary>Says the coins are too few and leads to the coin offer.</summary>
    public Popup ShowNotEnoughCoinsPopup()
    {
        var popup = Popups.Get(ShopDialogs.NotEnoughCoinsPopupName);
        popup.SetButtonActions(() => ShowBuyCoinsDialog());
        popup.Show();
        return popup;
    }

    /// <summary>The coin offer: the store's coin pack.</summary>
    public Popup ShowBuyCoinsDialog()
    {
        var popup = Popups.Get(ShopDialogs.BuyCoinsDialogName);
        popup.Show();
        return popup;
    }

    /// <summary>The gifts waiting for the player, each with its claim button.</summary>
    public Popup ShowGiftsPopup()
    {
        var popup = Popups.Get(GiftDialogs.GiftsPopupName);
        popup.Show();
        return popup;
    }

    /// <summary>Shows a short note that fades away by itself.</summary>
    public void ShowToast(string message) => toast?.Show(message);

    /// <summary>What the name popup says about a refused name, logged as it is shown.</summary>
    private string NameErrorText(Wheelwright.Cloud.CloudError error)
    {
        switch (error.Code)
        {
            case (int)Wheelwright.Cloud.CloudErrorCode.NameNotAvailable:
                World.Log.Info(NameTakenText);
                return NameTakenText;
            case (int)Wheelwright.Cloud.CloudErrorCode.InvalidParams:
                World.Log.Info(InvalidNameText);
                return InvalidNameText;
            default:
                World.Log.Error("Failed to update player name. " + error.Message);
                Cloud.CloudManager.LogBackendError("UpdatePlayerDisplayName", error);
                return NameConnectionErrorText;
        }
    }

    /// <summary>Asks whether to quit; a request while one is already open brings no second dialog.</summary>
    public void ShowExitConfirmation()
    {
        if (_exitConfirmation.Exists() && _exitConfirmation.State is ViewState.Showing or ViewState.Shown) return;
        _exitConfirmation = ShowConfirmationDialog(ExitMessage, World.RequestQuit, null, ExitCaption);
    }

    public void ShowTopBarPanel() => topBarPanel?.Show();

    public void HideTopBarPanel() => topBarPanel?.Hide();

    /// <summary>Opens the settings screen over whatever is on screen.</summary>
    public void ShowSettings() => settingsScreen?.Show();

    public void PlayCoinsSound()
    {
        if (coinsSound.Exists() && coinsSound.Clip is { } clip) coinsSound.PlayOneShot(clip);
    }

    private void OnShowExitConfirmation(Signal signal) => ShowExitConfirmation();
}
