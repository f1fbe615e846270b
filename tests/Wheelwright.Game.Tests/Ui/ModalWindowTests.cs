using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Ui;

public class ModalWindowTests
{
    private static ModalWindow Modal(GameTestWorld t, string name, bool startVisible = true)
    {
        var canvas = UiBuilder.CanvasTemplate(name);
        canvas.AsView(startVisible: startVisible);
        var modal = canvas.SceneObject.AddComponent<ModalWindow>();
        t.World.AddToScene(canvas.SceneObject);
        return modal;
    }

    [Fact]
    public void Each_modal_window_enabled_goes_one_above_the_highest_other_starting_at_1000()
    {
        using var t = new GameTestWorld();
        var first = Modal(t, "First");
        Assert.Equal(1000, first.GetSortingOrder());
        var second = Modal(t, "Second");
        var third = Modal(t, "Third");
        Assert.Equal(new[] { 1000, 1001, 1002 }, new[] { first, second, third }.Select(m => m.GetSortingOrder()));

        third.SceneObject.SetActive(false);
        second.SceneObject.SetActive(false);
        second.SceneObject.SetActive(true);
        Assert.Equal(1001, second.GetSortingOrder());
    }

    [Fact]
    public void Sorting_override_turns_on_three_frames_after_enabling()
    {
        using var t = new GameTestWorld();
        var modal = Modal(t, "Only");
        var canvas = modal.GetComponent<Canvas>()!;
        var seen = new List<bool>();
        for (int i = 0; i < 4; i++) { seen.Add(canvas.OverrideSorting); t.Step(); }
        Assert.Equal(new[] { false, false, false, true }, seen);
    }

    [Fact]
    public void A_screen_shown_again_comes_out_on_top_and_a_dialog_opened_from_it_above_that()
    {
        using var t = new GameTestWorld();
        var manager = GameUi.Install(t.World);
        var pause = PauseScreen.Build(t.World.ActiveScene);
        t.Step();
        int settingsOrder() => manager.settingsScreen!.GetComponent<ModalWindow>()!.GetSortingOrder();
        Assert.True(pause.GetComponent<ModalWindow>()!.GetSortingOrder() > settingsOrder());

        manager.ShowSettings();
        Assert.True(settingsOrder() > pause.GetComponent<ModalWindow>()!.GetSortingOrder());
        var info = manager.ShowInformationDialog("Purchase failed.");
        Assert.True(info.GetComponent<Canvas>()!.SortingOrder > settingsOrder());
    }
}
