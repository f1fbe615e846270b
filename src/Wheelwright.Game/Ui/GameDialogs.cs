using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Ui;

/// <summary>The templates of the game's general-purpose named popups.</summary>
public static class GameDialogs
{
    /// <summary>Room for three lines of message at body size.</summary>
    private const float MessageHeight = 84;

    public const string NameInputTitle = "Choose your name";
    public const string RandomNameCaption = "Pick a random name";
    public const string AccountTitle = "Account";
    public const string AccountHint = "Add a user name and password to take this account to another computer, or log in with yours. Adding needs an e-mail.";
    public const string AddAccountCaption = "Add name";
    public const string LogInCaption = "Log in";

    /// <summary>
    /// Registers "ConfirmationDialog" (message; "OK" and "Cancel"), "InformationDialog" (message; "OK"), "TextInputDialog"
    /// and "NameInputPopup" (title, name field, random-name button, error line; "OK" and "Close").
    /// </summary>
    public static void Register(PopupRegistry popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Register(GlobalUiManager.ConfirmationDialog, MessageDialog(GlobalUiManager.ConfirmationDialog, "OK", "Cancel"));
        popups.Register(GlobalUiManager.InformationDialog, MessageDialog(GlobalUiManager.InformationDialog, "OK"));
        popups.Register(GlobalUiManager.TextInputDialog, TextInputDialog());
        popups.Register(GlobalUiManager.NameInputPopupName, NameDialog());
        popups.Register(GlobalUiManager.AccountDialogName, AccountDialog());
    }

    /// <summary>"TextInputDialog": a message over a one-line text field; "Save" and "Cancel".</summary>
    public static SceneObject TextInputDialog()
    {
        var template = MessageDialog(GlobalUiManager.TextInputDialog, "Save", "Cancel");
        var popup = template.GetComponent<Popup>()!;
        popup.Labels[0].Size(0, 32);
        var panel = popup.Labels[0].Transform.Parent!;
        var buttons = popup.Buttons[0].Transform.Parent!;
        var field = panel.SceneObject.GetComponent<RectTransform>()!.InputField().Size(460, UiTheme.Default.ControlHeight);
        // The buttons stay last, under the field.
        buttons.SetParent(null, false);
        buttons.SetParent(panel, false);
        template.AddComponent<TextInputPopup>().input = field;
        return template;
    }

    /// <summary>The name popup: it stays open after OK until the backend has taken the name.</summary>
    private static SceneObject NameDialog()
    {
        var template = UiBuilder.DialogTemplate(GlobalUiManager.NameInputPopupName, 1, "OK", "Close");
        var popup = template.GetComponent<Popup>()!;
        popup.HideOnButtonPress = false;
        popup.Labels[0].Text = NameInputTitle;
        var panel = popup.Labels[0].Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        var field = panel.InputField("Your name");
        field.Size(480, UiTheme.Default.ControlHeight);
        var generator = template.AddComponent<Tools.NameGenerator>();
        generator.text = field;
        generator.generateButton = panel.Button(RandomNameCaption, style: ButtonStyle.Secondary).Size(480, UiTheme.Default.ControlHeight);
        var error = panel.Label("", UiTheme.Default.FontBody, HorizontalAlign.Center, "Error");
        error.Color = UiTheme.Default.Danger;
        error.Wrap = true;
        error.Size(480, 52);
        error.SceneObject.SetActive(false);
        // The buttons go last again, under the field and its error line.
        var buttons = popup.Buttons[0].Transform.Parent!;
        buttons.SetParent(null, false);
        buttons.SetParent(panel.Transform, false);
        var form = template.AddComponent<NameInputPopup>();
        form.nameInput = field;
        form.errorText = error;
        template.AddComponent<ModalWindow>();
        return template;
    }

    /// <summary>The account dialog: user name, e-mail and masked password; it stays open until the backend has answered.</summary>
    private static SceneObject AccountDialog()
    {
        var template = UiBuilder.DialogTemplate(GlobalUiManager.AccountDialogName, 2, AddAccountCaption, LogInCaption, "Close");
        var popup = template.GetComponent<Popup>()!;
        popup.HideOnButtonPress = false;
        popup.Labels[0].Text = AccountTitle;
        popup.Labels[1].Text = AccountHint;
        popup.Labels[1].Size(480, MessageHeight);
        var panel = popup.Labels[0].Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        var form = template.AddComponent<AccountForm>();
        form.userNameInput = panel.InputField("User name").Size(480, UiTheme.Default.ControlHeight);
        form.emailInput = panel.InputField("E-mail (to add)").Size(480, UiTheme.Default.ControlHeight);
        form.passwordInput = panel.InputField("Password").Size(480, UiTheme.Default.ControlHeight);
        form.passwordInput.Masked = true;
        var error = panel.Label("", UiTheme.Default.FontBody, HorizontalAlign.Center, "Error");
        error.Color = UiTheme.Default.Danger;
        error.Wrap = true;
        error.Size(480, 52);
        error.SceneObject.SetActive(false);
        form.errorText = error;
        var buttons = popup.Buttons[0].Transform.Parent!;
        buttons.SetParent(null, false);
        buttons.SetParent(panel.Transform, false);
        template.AddComponent<ModalWindow>();
        return template;
    }

    /// <summary>A dialog with one message label and the given buttons, stacked above other modal screens.</summary>
    public static SceneObject MessageDialog(string name, params string[] buttonCaptions)
    {
        var template = UiBuilder.DialogTemplate(name, 1, buttonCaptions);
        var popup = template.GetComponent<Popup>()!;
        popup.Labels[0].Size(0, MessageHeight);
        template.AddComponent<ModalWindow>();
        return template;
    }
}
