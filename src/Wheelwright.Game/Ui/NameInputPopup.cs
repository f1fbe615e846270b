using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Ui;

/// <summary>The name field of the "NameInputPopup" and the line under it that says why a name was refused.</summary>
public sealed class NameInputPopup : Component
{
    public InputField? nameInput;
    public Label? errorText;

    private Popup? _popup;

    protected override void OnCreated()
    {
        _popup = GetComponent<Popup>();
        if (_popup is not null) _popup.Shown += FocusInput;
        if (nameInput is not null) nameInput.Submitted += Submit;
    }

    protected override void OnDestroyed()
    {
        if (_popup is not null) _popup.Shown -= FocusInput;
        if (nameInput is not null) nameInput.Submitted -= Submit;
    }

    public string GetName() => nameInput?.Text ?? "";

    public void ShowError(string errorMessage)
    {
        if (errorText is null) return;
        errorText.Text = errorMessage;
        errorText.SceneObject.SetActive(true);
    }

    public void HideError() => errorText?.SceneObject.SetActive(false);

    private void FocusInput()
    {
        if (nameInput is null) return;
        UiSystem.For(World).SetFocus(nameInput, visible: true);
        nameInput.SelectAll();
    }

    // Enter in the field submits, as the first button does.
    private void Submit(string _)
    {
        if (_popup is { IsShown: true, Buttons.Count: > 0 }) _popup.Buttons[0].Press();
    }
}
