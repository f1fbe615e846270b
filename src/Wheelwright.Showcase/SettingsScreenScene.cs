using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Ui;

namespace Wheelwright.Showcase;

/// <summary>The settings screen on its own, over a backdrop (installs the persistent interface if needed).</summary>
[ShowcaseScene(Name)]
public static class SettingsScreenScene
{
    public const string Name = "Settings";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = scene.World ?? throw new ArgumentException($"Scene '{scene.Name}' is not loaded.", nameof(scene));
        GameUi.Install(world);
        ScreenBackdrop.Build(scene);
        var canvas = UiBuilder.Canvas(scene, "Settings");
        SettingsScreen.BuildPanel(canvas, onClose: null);
    }
}
