namespace Wheelwright.Engine.Ui;

/// <summary>
/// Lets Esc close the view on its object: when several are shown, the top-most one closes. Closing hides the
/// view, or raises <see cref="Escaped"/> instead when <see cref="HideView"/> is off (a pause menu that resumes).
/// </summary>
public sealed class CloseOnEscape : Component
{
    /// <summary>Esc hides the view; off, it only raises <see cref="Escaped"/>.</summary>
    public bool HideView { get; set; } = true;

    public event Action? Escaped;

    /// <summary>The view is fully shown, so Esc may close it now.</summary>
    public bool CanClose => SceneObject.GetComponent<View>() is { IsShown: true };

    /// <summary>What Esc does: raise <see cref="Escaped"/>, then hide the view if so set.</summary>
    public void Close()
    {
        Escaped?.Invoke();
        if (HideView) SceneObject.GetComponent<View>()?.Hide();
    }
}
