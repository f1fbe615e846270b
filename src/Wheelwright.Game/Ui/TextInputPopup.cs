using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Ui;

/// <summary>
/// The text field of the "TextInputDialog" popup: focused with its text selected as the dialog opens, so the
/// player types over it at once; Enter in it presses the dialog's first button.
/// </summary>
public sealed class TextInputPopup : Component
{
    public InputField? input;

    private Popup? _popup;

    public string Text => input?.Text ?? "";

    protected override void OnCreated()
    {
        _popup = GetComponent<Popup>();
        if (_popup is not null) _popup.Shown += FocusInput;
        if (input is not null) input.Submitted += Submit;
    }

    protected override void OnDestroyed()
    {
        if (_popup is not null) _popup.Shown -= FocusInput;
        if (input is not null) input.Submitted -= Submit;
    }

    private void FocusInput()
    {
        if (input is null) return;
        UiSystem.For(World).SetFocus(input, visible: true);
        input.SelectAll();
    }

    private void Submit(string _)
    {
        if (_popup is { IsShown: true, Buttons.Count: > 0 }) _popup.Buttons[0].Press();
    }
}
