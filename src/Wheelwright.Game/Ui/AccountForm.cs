using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Ui;

/// <summary>The account dialog's fields and its error line, which says why the backend refused them.</summary>
public sealed class AccountForm : Wheelwright.Engine.Component
{
    public InputField? userNameInput;
    public InputField? emailInput;
    public InputField? passwordInput;
    public Label? errorText;

    public string UserName => userNameInput?.Text.Trim() ?? "";

    public string Email => emailInput?.Text.Trim() ?? "";

    public string Password => passwordInput?.Text ?? "";

    /// <summary>Empties the fields, so a password never waits in a closed dialog for the next player.</summary>
    public void Clear()
    {
        userNameInput?.SetTextWithoutNotify("");
        emailInput?.SetTextWithoutNotify("");
        passwordInput?.SetTextWithoutNotify("");
        HideError();
    }

    public void ShowError(string errorMessage)
    {
        if (errorText is null) return;
        errorText.Text = errorMessage;
        errorText.SceneObject.SetActive(true);
    }

    public void HideError() => errorText?.SceneObject.SetActive(false);
}
