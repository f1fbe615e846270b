using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;
using Wheelwright.Game.Levels;
using Wheelwright.Game.Tests.Car;
using Wheelwright.Game.Tests.Cloud;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Screen;

/// <summary>The first quest as a player meets it: from the menu, through building, to the win screen and on.</summary>
public class QuestThroughScreenTests
{
    [Fact]
    public void Quest1_is_played_from_the_menu_to_the_win_screen_and_Next_opens_Quest2()
    {
        using var backend = CloudTestBackend.Start();
        using var p = ScreenPlayer.Open("Start");
        p.StepUntil(() => p.World.ActiveScene?.Name == "Menu" && p.Shows("Quests"), 1200, "the menu");
        // A new account is asked for a name once it has logged in: a random one will do.
        p.StepUntil(() => p.Shows(GameDialogs.NameInputTitle), TimeSpan.FromSeconds(30), "the name popup");
        p.Step(ScreenPlayer.SettleFrames);
        p.Click(GameDialogs.RandomNameCaption);
        p.Click("OK");
        p.StepUntil(() => !p.Shows(GameDialogs.NameInputTitle), TimeSpan.FromSeconds(30), "the name taken");
        p.Step(ScreenPlayer.SettleFrames);
        p.Click("Quests");
        var title = LevelManager.Instance!.GetLevelById("Quest1")!.levelTitle!;
        var card = UiLocator.Find(p.Ui, title)!.Transform.Parent!.SceneObject;
        p.Click(card.GetComponentsInHierarchy<Button>().Single(b => b.SceneObject.Name == "Play").RectTransform.ScreenRect.Center);
        p.StepUntil(() => p.Manager?.gameState == GameState.BUILDING && p.Builder.isBuilding && p.World.ActiveScene?.Name == "Quest1", 1200, "Quest1's build screen");
        p.Step(ScreenPlayer.SettleFrames);

        // The demo vehicle comes in through the garage's paste, as a player pastes a shared code.
        p.Ui.Clipboard.SetText(File.ReadAllText(Path.Combine(GameContent.AssetsRoot, "models", "Buggy.txt")));
        p.Click("Garage · 0");
        p.Click("Paste code");
        Assert.True(p.Builder.car!.GetPartsCount() > 4, "the pasted vehicle did not arrive");

        // The level's recorded demo run drives, so the test follows the course as it is authored.
        using var drive = HeadlessDrive.Start(p.World, null, drive: false, File.ReadAllText(Path.Combine(GameContent.AssetsRoot, "runs", "Quest1.json")));
        p.AfterFrame = drive.OnFrame;
        p.Step();
        p.Click("Drive  →");
        p.StepUntil(() => p.Manager!.gameState == GameState.WIN, 60 * 60, "the win");
        p.Step(30);
        Assert.True(p.Shows(LevelScreen.WinTitle));

        p.Click(NextLevelButton.Caption);
        p.StepUntil(() => p.World.ActiveScene?.Name == "Quest2" && p.Manager?.gameState == GameState.BUILDING, 1200, "Quest2");
        Assert.Equal("Quest2", LevelManager.GetCurrentLevelId());
    }
}
