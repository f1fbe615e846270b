using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Levels;

/// <summary>
/// Esc on the main menu asks whether to quit, as desktop games do. It is the last taker of the key: a press
/// that a dialog or a text field takes (settings, the exit question itself) is theirs alone.
/// </summary>
public sealed class MenuEscape : Component
{
    protected override void OnUpdate()
    {
        if (!World.Input.WasKeyPressed(Key.Escape) || AnyDialogOpen()) return;
        GlobalUiManager.Instance?.ShowExitConfirmation();
    }

    // The UI closes the top dialog on the same press before this runs; a closing dialog still counts as open.
    private bool AnyDialogOpen()
    {
        var ui = UiSystem.For(World);
        if (ui.KeyboardCaptured || ui.Popups.Open.Count > 0) return true;
        foreach (var view in World.FindAll<View>())
            if (view.Modal && view.IsVisible) return true;
        return false;
    }
}
