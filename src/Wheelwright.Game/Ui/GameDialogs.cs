using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Ui;

/// <summary>The templates of the game's general-purpose named popups.</summary>
public static class GameDialogs
{
    /// <summary>Room for three lines of message at body size.</summary>
    private const float MessageHeight = 84;

    /// <summary>Registers "ConfirmationDialog" (message; "OK" and "Cancel"), "InformationDialog" (message; "OK") and "TextInputDialog".</summary>
    public static void Register(PopupRegistry popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Register(GlobalUiManager.ConfirmationDialog, MessageDialog(GlobalUiManager.ConfirmationDialog, "OK", "Cancel"));
        popups.Register(GlobalUiManager.InformationDialog, MessageDialog(GlobalUiManager.InformationDialog, "OK"));
        popups.Register(GlobalUiManager.TextInputDialog, TextInputDialog());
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
