using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Levels;
using Wheelwright.Game.Tests.Ui;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Levels;

public class MainMenuTests
{
    private static MenuScreen Menu(GameTestWorld t, string currentLevel = "")
    {
        var manager = t.World.CreateObject("Common").AddComponent<LevelManager>();
        manager.levels.Add(new LevelData { levelId = "TrainingGrounds", scene = "TrainingGrounds", levelType = LevelType.Sandbox, levelTitle = "Training Grounds" });
        manager.levels.Add(new LevelData { levelId = "Quest1", scene = "Quest1", levelType = LevelType.Quest, levelTitle = "First Run" });
        manager.levels.Add(new LevelData { levelId = "Adventure", scene = "Adventure", levelType = LevelType.Adventure, levelTitle = "The Island" });
        manager.currentLevelId = currentLevel;
        var menu = t.World.CreateObject("Menu").AddComponent<MenuScreen>();
        t.Step(2);
        return menu;
    }

    private static bool ExitQuestionOpen(GameTestWorld t) =>
        UiSystem.For(t.World).Popups.Open.Any(p => p.IsVisible && p.Labels[0].Text == GlobalUiManager.ExitMessage);

    [Theory]
    [InlineData("", 0)]
    [InlineData("TrainingGrounds", 0)]
    [InlineData("Quest1", 1)]
    [InlineData("Adventure", 2)]
    public void The_menu_opens_on_the_tab_of_the_level_the_player_comes_back_from(string level, int tab)
    {
        using var t = new GameTestWorld();
        var menu = Menu(t, level);
        Assert.Equal(tab, menu.CurrentPage);
    }

    [Fact]
    public void Esc_asks_to_quit_and_each_later_press_goes_to_what_is_on_top_only()
    {
        using var t = new GameTestWorld();
        Menu(t);
        var manager = GlobalUiManager.Instance!;

        t.Tap(Key.Escape);
        Assert.True(ExitQuestionOpen(t));
        t.StepUntil(() => UiSystem.For(t.World).Popups.Open.All(p => p.IsShown));

        // The press that closes the question does not ask again.
        t.Tap(Key.Escape);
        t.StepUntil(() => UiSystem.For(t.World).Popups.Open.Count == 0);
        t.Step(5);
        Assert.False(ExitQuestionOpen(t));

        // Nor does the press that closes the settings.
        manager.ShowSettings();
        t.StepUntil(() => manager.settingsScreen!.IsShown);
        t.Tap(Key.Escape);
        t.StepUntil(() => !manager.settingsScreen!.IsVisible);
        t.Step(5);
        Assert.False(ExitQuestionOpen(t));
        Assert.False(t.World.QuitRequested);
    }

    [Fact]
    public void The_menu_has_Settings_and_a_Quit_that_asks_first()
    {
        using var t = new GameTestWorld();
        var menu = Menu(t);
        var bar = GlobalUiManager.Instance!.topBarPanel!;
        t.StepUntil(() => bar.IsShown);
        t.Click(bar.ButtonNamed(TopBar.SettingsCaption));
        Assert.True(GlobalUiManager.Instance!.settingsScreen!.IsVisible);
        t.StepUntil(() => GlobalUiManager.Instance.settingsScreen.IsShown);
        t.Tap(Key.Escape);
        t.StepUntil(() => !GlobalUiManager.Instance.settingsScreen.IsVisible);

        t.Click(bar.ButtonNamed(TopBar.QuitCaption));
        Assert.True(ExitQuestionOpen(t));
        Assert.False(t.World.QuitRequested);
        Assert.Equal(0, menu.CurrentPage);
    }
}
