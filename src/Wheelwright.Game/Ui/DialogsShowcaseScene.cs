using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Ui;

/// <summary>
/// Every game dialog one click away, over a backdrop: a confirmation with its own caption, an information
/// message, the exit confirmation, the pause dialog (also on Esc) and the settings screen.
/// </summary>
public static class DialogsShowcaseScene
{
    public const string Name = "DialogsShowcase";
    public const string DeleteMessage = "Are you sure you want to delete this model?";
    public const string PublishedMessage = "Your model is submitted and soon will appear in the Gallery!";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = scene.World ?? throw new ArgumentException($"Scene '{scene.Name}' is not loaded.", nameof(scene));
        var manager = GameUi.Install(world);
        var theme = UiTheme.Default;
        ScreenBackdrop.Build(scene);
        var pause = PauseScreen.Build(scene);

        var canvas = UiBuilder.Canvas(scene, "Showcase");
        var panel = canvas.Panel("Dialogs").Place(AnchorPreset.Left, new Vector2(280, 0), new Vector2(32, 0));
        panel.VerticalLayout(spacing: theme.Spacing, padding: 24, fitContent: true);
        panel.Title("Dialogs").Size(0, 44);
        panel.Button("Confirmation", () => manager.ShowConfirmationDialog(DeleteMessage, () => { }, null, "Delete")).Size(0, theme.ControlHeight);
        panel.Button("Information", () => manager.ShowInformationDialog(PublishedMessage), ButtonStyle.Secondary).Size(0, theme.ControlHeight);
        panel.Button("Exit confirmation", manager.ShowExitConfirmation, ButtonStyle.Secondary).Size(0, theme.ControlHeight);
        panel.Button("Pause (Esc)", () => pause.View?.Show(), ButtonStyle.Secondary).Size(0, theme.ControlHeight);
        panel.Button("Settings", manager.ShowSettings, ButtonStyle.Secondary).Size(0, theme.ControlHeight);
        manager.ShowTopBarPanel();
    }
}
