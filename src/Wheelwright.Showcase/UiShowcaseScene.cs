using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Showcase;

/// <summary>
/// A screen with one of everything, for looking at the theme and trying the controls: buttons, a toggle group,
/// switches, a slider, a text field, a 100-entry scroll list, the three driving controls, and a confirmation
/// dialog ("ConfirmationDialog") opened by the Exit button.
/// </summary>
[ShowcaseScene("UiShowcase")]
public static class UiShowcaseScene
{
    public const string ConfirmationDialog = "ConfirmationDialog";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = scene.World ?? throw new ArgumentException($"Scene '{scene.Name}' is not loaded.", nameof(scene));
        var ui = UiSystem.For(world);
        var theme = ui.Theme;
        if (!ui.Popups.Has(ConfirmationDialog)) ui.Popups.Register(ConfirmationDialog, UiBuilder.DialogTemplate(ConfirmationDialog, 2, "Exit", "Cancel"));

        var canvas = UiBuilder.Canvas(scene, "Showcase");
        canvas.Image(Color.FromHex("#2d4a5a"), "Backdrop").Stretch().RaycastTarget = false;

        var header = canvas.Label("Wheelwright UI", theme.FontHeading, HorizontalAlign.Left, "Header").Place(AnchorPreset.TopLeft, new Vector2(600, 56), new Vector2(32, 20));
        header.VerticalAlignment = VerticalAlign.Middle;

        BuildSettingsPanel(canvas, world, ui);
        BuildPartList(canvas, theme);
        BuildDrivingControls(canvas);
    }

    private static void BuildSettingsPanel(Canvas canvas, GameWorld world, UiSystem ui)
    {
        var theme = ui.Theme;
        var panel = canvas.Panel("Settings").Place(AnchorPreset.TopLeft, new Vector2(460, 0), new Vector2(32, 92));
        panel.VerticalLayout(spacing: 14, padding: 24, fitContent: true);
        panel.Title("Settings");

        var quality = panel.Label("Graphics quality", theme.FontSmall).Size(0, 24);
        quality.Color = theme.TextMuted;
        var options = panel.Group("Quality").Size(0, 40);
        options.HorizontalLayout(spacing: 12);
        var group = options.ToggleGroup();
        foreach (var (name, on) in new[] { ("Low", false), ("Medium", true), ("High", false) })
            options.Toggle(name, on, group, style: ToggleStyle.Radio).Size(124, 40);

        panel.Toggle("Music", true, style: ToggleStyle.Switch).Size(0, 40);
        panel.Toggle("Show hints", false).Size(0, 40);

        var volumeRow = panel.Group("Volume").Size(0, 40);
        volumeRow.HorizontalLayout(spacing: 12);
        var volumeLabel = volumeRow.Label("Volume 70", theme.FontBody).Size(130, 40);
        volumeRow.Slider(0, 100, 70, v => volumeLabel.Text = $"Volume {v:0}", wholeNumbers: true).Size(270, 40);

        panel.InputField("Your name").Size(0, theme.ControlHeight);

        var buttons = panel.Group("Buttons").Size(0, theme.ControlHeight);
        buttons.HorizontalLayout(spacing: 12);
        buttons.Button("Save", style: ButtonStyle.Primary).Size(128, theme.ControlHeight);
        buttons.Button("Reset", style: ButtonStyle.Secondary).Size(128, theme.ControlHeight);
        buttons.Button("Locked", style: ButtonStyle.Secondary).Size(128, theme.ControlHeight).Interactable = false;

        panel.Button("Exit", () =>
        {
            var popup = ui.Popups.Get(ConfirmationDialog);
            popup.SetTexts("Exit the game?", "Are you sure you want to exit the game?");
            popup.SetButtonActions(world.RequestQuit);
            popup.Show();
        }, ButtonStyle.Danger).Size(0, theme.ControlHeight);
    }

    private static void BuildPartList(Canvas canvas, UiTheme theme)
    {
        var panel = canvas.Panel("Parts").Place(AnchorPreset.TopRight, new Vector2(380, 560), new Vector2(-32, 92));
        panel.Title("Parts").Place(AnchorPreset.StretchTop, new Vector2(-48, 44), new Vector2(0, 18));
        var area = panel.Group("ListArea");
        area.SizeDelta = new Vector2(-32, -96);
        area.AnchoredPosition = new Vector2(0, 32);
        var scroll = area.ScrollView(out var content, spacing: 8, padding: 4);
        scroll.Vertical = true;
        string[] kinds = { "Wheel", "Block", "Booster", "Gun", "Wedge" };
        for (int i = 1; i <= 100; i++)
        {
            var entry = content.Button($"{kinds[i % kinds.Length]} {i:000}", style: ButtonStyle.Secondary).Size(0, 48);
            var caption = entry.Caption!;
            caption.Alignment = HorizontalAlign.Left;
            caption.SceneObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-32, 0);
            var count = entry.Label($"×{i % 7 + 1}", theme.FontSmall, HorizontalAlign.Right, "Count").Place(AnchorPreset.Right, new Vector2(60, 30), new Vector2(-14, 0));
            count.Color = theme.TextMuted;
        }
    }

    private static void BuildDrivingControls(Canvas canvas)
    {
        // In the gap between the two panels, so nothing overlaps at 16:9.
        canvas.ThrottlePad(new Vector2(110, 170)).Place(AnchorPreset.Center, new Vector2(110, 170), new Vector2(40, -60));
        canvas.Joystick(150).Place(AnchorPreset.Bottom, new Vector2(150, 150), new Vector2(-50, -32));
        canvas.SteeringWheel(150).Place(AnchorPreset.Bottom, new Vector2(150, 150), new Vector2(135, -32));
    }
}
