using Wheelwright.Cloud;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;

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
    public const string NameInputMessage = "Choose the name other players see";
    public const string NameTakenMessage = "Name is already taken, please pick another name";
    public const string InvalidNameMessage = "Invalid player name.";
    public const string NameConnectionErrorMessage = "Connection error. Please check your internet connection.";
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

    /// <summary>Shows a message with an OK button.</summary>
    public Popup ShowInformationDialog(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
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
    /// The name popup: Save sends the name as typed to the backend, which judges it; once it is accepted the popup
    /// closes and <paramref name="onNameChanged"/> gets the name. A refusal or a failure shows why in the popup,
    /// which stays open for another try; Cancel closes it and calls nothing.
    /// </summary>
    public Popup ShowNameInput(Action<string>? onNameChanged)
    {
        var popup = Popups.Get(NameInputPopupName);
        var input = popup.GetComponent<NameInputPopup>()!;
        bool sending = false;
        popup.SetButtonActions(Submit, popup.Hide);
        popup.Show();
        return popup;

        void Submit()
        {
            // One request at a time: a second press while the backend answers would send the name twice.
            if (sending) return;
            input.HideError();
            var name = input.GetName();
            if (World.FindFirst<IPlayerNameService>() is not { } names)
            {
                NameFailed(input, "no backend is connected");
                return;
            }
            sending = true;
            names.UpdatePlayerDisplayName(name, _ =>
            {
                sending = false;
                popup.Hide();
                onNameChanged?.Invoke(name);
            }, error =>
            {
                sending = false;
                NameRefused(input, error);
            });
        }
    }

    private void NameRefused(NameInputPopup input, CloudError error)
    {
        var message = error.Code switch
        {
            (int)CloudErrorCode.NameNotAvailable => NameTakenMessage,
            (int)CloudErrorCode.InvalidParams => InvalidNameMessage,
            _ => null,
        };
        if (message is null)
        {
            NameFailed(input, error.Message);
            return;
        }
        World.Log.Info(message);
        input.ShowError(message);
    }

    private void NameFailed(NameInputPopup input, string reason)
    {
        World.Log.Error("Failed to update player name. " + reason);
        input.ShowError(NameConnectionErrorMessage);
    }

    /// <summary>Shows a short note that fades away by itself.</summary>
    public void ShowToast(string message) => toast?.Show(message);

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
