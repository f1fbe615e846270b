using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Tests.Building;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Ui;

public class ModalDimTests
{
    public static TheoryData<string> Dialogs => new() { "Pause", "Settings", "Settings over pause", "Confirmation" };

    /// <summary>
    /// Over the build screen, each modal dims the whole screen above the part drawer: the drawer draws under the
    /// dimming layer and the pointer meets the layer, not a part card; the dialog's own panel hides what lies under it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_modal_dims_everything_under_it_the_drawer_included(string dialog)
    {
        using var f = new BuilderFixture(withScreen: true);
        var t = f.Cars.Test;
        var manager = GameUi.Install(t.World);
        var pause = PauseScreen.Build(t.World.ActiveScene);
        t.Step(2);
        var card = f.Cars.Inventory.ContentPanel!.Transform.Children[0].SceneObject.GetComponent<PartSelector>()!;
        var drawerCanvas = card.SceneObject.GetComponentInParent<Canvas>()!;

        View top;
        switch (dialog)
        {
            case "Pause":
                top = pause.View!;
                top.Show();
                break;
            case "Settings":
                top = manager.settingsScreen!;
                manager.ShowSettings();
                break;
            case "Settings over pause":
                pause.View!.Show();
                t.StepUntil(() => pause.View.IsShown);
                top = manager.settingsScreen!;
                manager.ShowSettings();
                break;
            default:
                top = manager.ShowConfirmationDialog("Delete this vehicle?", () => { });
                break;
        }
        t.StepUntil(() => top.IsShown);
        t.Step(4);

        var ui = UiSystem.For(t.World);
        var modalCanvas = top.GetComponent<Canvas>()!;
        var layers = ui.Layers.ToList();
        Assert.True(layers.IndexOf(modalCanvas) > layers.IndexOf(drawerCanvas), "the dialog draws above the drawer");
        var overlay = modalCanvas.SceneObject.Transform.Children
            .Select(c => c.SceneObject.GetComponent<Image>())
            .First(i => i is not null && i.SceneObject.Name == "Overlay")!;
        var screen = new Rect(0, 0, t.World.Screen.Width, t.World.Screen.Height);
        Assert.Equal(screen, overlay.RectTransform.ScreenRect);
        Assert.True(overlay.Color.A > 0.4f);

        var hit = ui.Raycaster.Raycast(card.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.Same(overlay, hit[0]);
        var panel = modalCanvas.SceneObject.Transform.Children
            .Select(c => c.SceneObject.GetComponent<Image>())
            .First(i => i is not null && !ReferenceEquals(i, overlay))!;
        Assert.Equal(1f, panel.Color.A);
    }
}
