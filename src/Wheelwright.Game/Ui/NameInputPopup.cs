using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Ui;

/// <summary>The name popup's field and its error line, which shows why the backend refused a name.</summary>
public sealed class NameInputPopup : Wheelwright.Engine.Component
{
    public InputField? nameInput;
    public Label? errorText;

    public string GetName() => nameInput?.Text ?? "";

    public void ShowError(string errorMessage)
    {
        if (errorText is null) return;
        errorText.Text = errorMessage;
        errorText.SceneObject.SetActive(true);
    }

    public void HideError() => errorText?.SceneObject.SetActive(false);
}
