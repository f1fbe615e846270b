using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Ui;

/// <summary>
/// The pause dialog of a level: Resume, Settings, optionally Exit to menu, and Quit game (which asks first). Esc opens it when nothing
/// else is open and closes it again; game time stands still while it is on screen.
/// </summary>
public static class PauseScreen
{
    public const string Title = "Paused";
    private const float Width = 400;

    /// <summary>
    /// Adds the pause dialog to a loaded scene. With <paramref name="menuSceneName"/> it offers "Exit to menu",
    /// which loads that scene.
    /// </summary>
    public static PauseGameDialog Build(Scene scene, string? menuSceneName = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = scene.World ?? throw new ArgumentException($"Scene '{scene.Name}' is not loaded.", nameof(scene));
        var theme = UiTheme.Default;
        var canvas = UiBuilder.CanvasTemplate("PauseDialog", ModalWindow.BaseSortingOrder);
        var view = canvas.AsView(ViewTransition.Pop, startVisible: false);
        view.Modal = true;
        canvas.SceneObject.AddComponent<CloseOnEscape>();
        canvas.SceneObject.AddComponent<ModalWindow>();
        var pause = canvas.SceneObject.AddComponent<PauseGameDialog>();
        canvas.Overlay();

        float padding = theme.Padding * 1.6f, inner = Width - 2 * padding;
        var panel = canvas.DialogPanel("PausePanel").Place(AnchorPreset.Center, new Vector2(Width, 0));
        panel.VerticalLayout(spacing: theme.Spacing, padding: padding, fitContent: true);
        panel.Title(Title).Size(inner, 52);
        panel.Button("Resume", view.Hide, ButtonStyle.Primary).Size(inner, theme.ControlHeight);
        panel.Button("Settings", () => GlobalUiManager.Instance?.ShowSettings(), ButtonStyle.Secondary).Size(inner, theme.ControlHeight);
        if (menuSceneName is not null)
            panel.Button("Exit to menu", () => world.LoadScene(menuSceneName), ButtonStyle.Secondary).Size(inner, theme.ControlHeight);
        panel.Button("Quit game", () => world.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.ShowExitConfirmation), ButtonStyle.Secondary)
            .Size(inner, theme.ControlHeight);

        world.AddToScene(canvas.SceneObject);
        if (ReferenceEquals(scene, world.PersistentScene)) canvas.SceneObject.DontDestroyOnLoad();
        return pause;
    }
}
