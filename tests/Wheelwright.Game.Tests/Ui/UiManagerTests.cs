using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Ui;

public class UiManagerTests
{
    private static UiManager LevelUi(GameTestWorld t)
    {
        var canvas = UiBuilder.Canvas(t.World.ActiveScene, "LevelUi");
        var overlay = canvas.Overlay("DisableUiOverlay");
        overlay.SceneObject.SetActive(false);
        var win = canvas.Panel("WinMenu").AsView(startVisible: false);
        var manager = canvas.SceneObject.AddComponent<UiManager>();
        manager.DisableUiOverlay = overlay.SceneObject;
        manager.winMenu = win;
        return manager;
    }

    [Fact]
    public void An_advert_covers_the_ui_while_it_plays_and_a_disabled_manager_stops_listening()
    {
        using var t = new GameTestWorld();
        var manager = LevelUi(t);
        var overlay = manager.DisableUiOverlay!;
        Assert.Same(manager, UiManager.Instance());

        GameEvents.InvokeAdStarted();
        Assert.True(overlay.ActiveSelf);
        GameEvents.InvokeAdFinished();
        Assert.False(overlay.ActiveSelf);

        manager.Enabled = false;
        GameEvents.InvokeAdStarted();
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void The_win_menu_shows_and_hides_and_the_leaderboard_is_asked_for_by_signal()
    {
        using var t = new GameTestWorld();
        var manager = LevelUi(t);
        var asked = new List<string>();
        t.World.Signals.Connect(SignalNames.GameCategoryUpper, SignalNames.ShowLeaderboard, s => asked.Add(s.Name));

        manager.ShowWinMenu();
        t.StepUntil(() => manager.winMenu!.IsShown);
        manager.HideWinMenu();
        t.StepUntil(() => !manager.winMenu!.IsVisible);
        manager.ShowLeaderboard();
        Assert.Equal(new[] { "ShowLeaderboard" }, asked);
    }
}
