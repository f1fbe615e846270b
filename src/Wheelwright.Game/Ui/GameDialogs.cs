using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;

namespace Wheelwright.Game.Ui;

/// <summary>The templates of the game's general-purpose named popups.</summary>
public static class GameDialogs
{
    /// <summary>Room for three lines of message at body size.</summary>
    private const float MessageHeight = 84;

    /// <summary>Registers "ConfirmationDialog" (message; "OK" and "Cancel"), "InformationDialog" (message; "OK"), "TextInputDialog" and "NameInputPopup".</summary>
    public static void Register(PopupRegistry popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Register(GlobalUiManager.ConfirmationDialog, MessageDialog(GlobalUiManager.ConfirmationDialog, "OK", "Cancel"));
        popups.Register(GlobalUiManager.InformationDialog, MessageDialog(GlobalUiManager.InformationDialog, "OK"));
        popups.Register(GlobalUiManager.TextInputDialog, TextInputDialog());
        popups.Register(GlobalUiManager.NameInputPopupName, NameInputPopup());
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

    /// <summary>
    /// "NameInputPopup": a name field with a button that suggests a random name, a line for the backend's refusal
    /// (hidden until there is one), "Save" and "Cancel". The buttons do not close it by themselves: a refused name
    /// keeps it open for another try.
    /// </summary>
    public static SceneObject NameInputPopup()
    {
        var theme = UiTheme.Default;
        var template = MessageDialog(GlobalUiManager.NameInputPopupName, "Save", "Cancel");
        var popup = template.GetComponent<Popup>()!;
        popup.HideOnButtonPress = false;
        popup.Labels[0].Text = GlobalUiManager.NameInputMessage;
        popup.Labels[0].Size(0, 32);
        var panel = popup.Labels[0].Transform.Parent!;
        var buttons = popup.Buttons[0].Transform.Parent!;
        var panelRect = panel.SceneObject.GetComponent<RectTransform>()!;
        // As wide as the button row under it.
        float width = 560 - 3 * theme.Padding;
        var row = panelRect.Group("NameRow").Size(width, theme.ControlHeight);
        row.HorizontalLayout(spacing: theme.Spacing);
        var field = row.InputField("Your name").Size(width - 140 - theme.Spacing, theme.ControlHeight);
        var random = row.Button("Random", style: ButtonStyle.Secondary, name: "RandomName").Size(140, theme.ControlHeight);
        var error = panelRect.Label("", theme.FontSmall, HorizontalAlign.Center, "Error").Size(width, 28);
        error.Color = theme.Danger;
        error.SceneObject.SetActive(false);
        // The buttons stay last, under the field and its error line.
        buttons.SetParent(null, false);
        buttons.SetParent(panel, false);
        var names = template.AddComponent<NameInputPopup>();
        names.nameInput = field;
        names.errorText = error;
        var generator = template.AddComponent<NameGenerator>();
        generator.text = field;
        generator.generateButton = random;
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
