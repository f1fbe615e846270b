using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;
using Wheelwright.Game.Levels;
using Wheelwright.Game.Tests.Car;
using Wheelwright.Game.Tests.Cloud;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Screen;

/// <summary>The first quest as a player meets it: from the menu, through building, to the score dialog, the leaderboard and on.</summary>
public class QuestThroughScreenTests
{
    [Fact]
    public void Quest1_is_played_from_the_menu_to_the_score_dialog_its_score_goes_to_the_leaderboard_and_Next_opens_Quest2()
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
        Assert.True(p.Shows(QuestScoreDialog.Title));
        Assert.False(p.Shows(LevelScreen.WinTitle));
        var stats = p.Manager!.LastWin!;
        var dialog = p.World.FindFirst<QuestScoreDialog>()!;
        Assert.Equal(LevelScreen.FormatTime(stats.playTime), dialog.timeText!.Text);
        // The score counts up from 0 to the run's score in about a second.
        Assert.InRange(dialog.scoreText!.ShownValue, 1, QuestScoreDialog.DisplayedScore(stats.score) - 1);
        p.StepUntil(() => dialog.scoreText.ShownValue == QuestScoreDialog.DisplayedScore(stats.score), 90, "the score counted up");

        // Submit: the value goes to the board; the first poll finds it there and the leaderboard opens.
        p.Click(QuestScoreDialog.SubmitCaption);
        Assert.False(dialog.submitScoreButton!.Interactable);
        p.StepUntil(() => p.World.FindFirst<LeaderboardDialog>() is { MyPlace: 1 }, TimeSpan.FromSeconds(30), "the leaderboard with the player's place");
        Assert.Equal(1, backend.Requests.CountOf("/Client/UpdatePlayerStatistics"));
        Assert.Equal(1, backend.Requests.CountOf("/Client/GetPlayerStatistics"));
        var stored = CloudTestBackend.Wait(backend.PlayerClient().GetPlayerStatisticsAsync(new(["Quest1"]))).Value!.Statistics.Single();
        Assert.Equal(QuestScoreDialog.LeaderboardValue(stats.score, null), stored.Value);
        p.Step(30);
        var board = p.World.FindFirst<LeaderboardDialog>()!;
        var row = Assert.Single(board.leaderboardContent!.SceneObject.GetComponentsInHierarchy<LeaderboardPlayerEntry>());
        Assert.True(row.IsOwnRow);
        Assert.Equal("1", row.PositionText!.Text);
        Assert.True(p.Shows(LeaderboardDialog.MyCaption));
        p.Click("Close");
        p.Step(30);

        p.Click(NextLevelButton.Caption);
        p.StepUntil(() => p.World.ActiveScene?.Name == "Quest2" && p.Manager?.gameState == GameState.BUILDING, 1200, "Quest2");
        Assert.Equal("Quest2", LevelManager.GetCurrentLevelId());
    }
}
