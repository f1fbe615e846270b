using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Ui;

public class PauseGameDialogTests
{
    private static (GlobalUiManager Manager, PauseGameDialog Pause) Level(GameTestWorld t)
    {
        var manager = GameUi.Install(t.World);
        var pause = PauseScreen.Build(t.World.ActiveScene, menuSceneName: "Menu");
        t.World.RegisterScene("Menu", _ => { });
        t.Step();
        return (manager, pause);
    }

    [Fact]
    public void Time_stops_as_the_pause_starts_showing_and_runs_again_only_once_it_is_fully_hidden()
    {
        using var t = new GameTestWorld();
        var (_, pause) = Level(t);
        var view = pause.View!;

        t.Tap(Key.Escape);
        Assert.Equal((ViewState.Showing, 0f), (view.State, t.World.Time.TimeScale));
        t.StepUntil(() => view.IsShown);

        view.ButtonNamed("Resume").Press();
        Assert.Equal(ViewState.Hiding, view.State);
        Assert.Equal(0f, t.World.Time.TimeScale);
        t.StepUntil(() => view.State == ViewState.Hidden);
        Assert.Equal(1f, t.World.Time.TimeScale);

        t.Tap(Key.Escape);
        t.StepUntil(() => view.IsShown);
        t.Tap(Key.Escape);
        t.StepUntil(() => view.State == ViewState.Hidden);
        Assert.Equal(1f, t.World.Time.TimeScale);
    }

    [Fact]
    public void Escape_over_an_open_dialog_closes_that_dialog_and_does_not_pause()
    {
        using var t = new GameTestWorld();
        var (manager, pause) = Level(t);
        int cancels = 0;
        var popup = manager.ShowConfirmationDialog("Are you sure you want to delete this model?", () => { }, () => cancels++, "Delete");
        t.StepUntil(() => popup.IsShown);

        t.Tap(Key.Escape);
        t.Step(30);
        Assert.Equal(1, cancels);
        Assert.Equal(ViewState.Hidden, pause.View!.State);
        Assert.Equal(1f, t.World.Time.TimeScale);
    }

    [Fact]
    public void Settings_opened_from_the_pause_close_on_escape_back_to_the_still_paused_game()
    {
        using var t = new GameTestWorld();
        var (manager, pause) = Level(t);
        t.Tap(Key.Escape);
        t.StepUntil(() => pause.View!.IsShown);
        t.Click(pause.View!.ButtonNamed("Settings"));
        var settings = manager.settingsScreen!;
        t.StepUntil(() => settings.IsShown);

        t.Tap(Key.Escape);
        t.StepUntil(() => settings.State == ViewState.Hidden);
        Assert.True(pause.View!.IsShown);
        Assert.Equal(0f, t.World.Time.TimeScale);
    }

    [Fact]
    public void Leaving_the_level_from_the_pause_gives_the_next_scene_a_running_clock()
    {
        using var t = new GameTestWorld();
        var (_, pause) = Level(t);
        t.Tap(Key.Escape);
        t.StepUntil(() => pause.View!.IsShown);

        t.Click(pause.View!.ButtonNamed("Exit to menu"));
        t.Step(2);
        Assert.Equal("Menu", t.World.ActiveScene.Name);
        Assert.False(pause.Exists());
        Assert.Equal(1f, t.World.Time.TimeScale);
    }
}
