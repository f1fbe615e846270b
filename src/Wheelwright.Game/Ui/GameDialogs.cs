using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Ui;

/// <summary>The templates of the game's general-purpose named popups.</summary>
public static class GameDialogs
{
    /// <summary>Room for three lines of message at body size.</summary>
    private const float MessageHeight = 84;

    /// <summary>Registers "ConfirmationDialog" (message; "OK" and "Cancel") and "InformationDialog" (message; "OK").</summary>
    public static void Register(PopupRegistry popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Register(GlobalUiManager.ConfirmationDialog, MessageDialog(GlobalUiManager.ConfirmationDialog, "OK", "Cancel"));
        popups.Register(GlobalUiManager.InformationDialog, MessageDialog(GlobalUiManager.InformationDialog, "OK"));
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
