using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Levels;
using Wheelwright.Game.Tests.Ui;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

/// <summary>The quest score dialog's submission and its wait for the stored value, against a real backend.</summary>
public class QuestScoreTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(2.5, 2, 2500)]
    [InlineData(3.5, 4, 3500)]
    [InlineData(500.0004, 500, 500001)]
    [InlineData(1221.2, 1221, 1221200)]
    [InlineData(0.0, 0, 0)]
    public void The_score_shows_rounded_half_to_even_and_submits_in_thousandths_rounded_up(double score, int shown, int submitted)
    {
        Assert.Equal(shown, QuestScoreDialog.DisplayedScore(score));
        Assert.Equal(submitted, QuestScoreDialog.LeaderboardValue(score, null));
    }

    [Theory]
    [InlineData(2147483.648, int.MaxValue)]
    [InlineData(1e12, int.MaxValue)]
    [InlineData(-1e12, int.MinValue)]
    public void A_score_too_large_for_the_board_submits_the_largest_value_that_fits_and_says_so(double score, int submitted)
    {
        var log = new Logger(console: false);
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        Assert.Equal(submitted, QuestScoreDialog.LeaderboardValue(score, log));
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("does not fit the leaderboard", StringComparison.Ordinal));
        Assert.Equal(2147483647, QuestScoreDialog.LeaderboardValue(2147483.647, log));
    }

    private sealed class Rig : IDisposable
    {
        public readonly CloudTestBackend Backend = CloudTestBackend.Start();
        public readonly GameTestWorld T = new();
        public readonly CloudManager Cloud;
        public readonly QuestScoreDialog Dialog;
        public readonly LeaderboardDialog Board;
        public int BoardOpened;

        public Rig(string? displayName = "Tester")
        {
            // The install's account, named (or not) before the game logs in.
            var own = Backend.PlayerClient();
            if (displayName is not null) Assert.True(CloudTestBackend.Wait(own.UpdateUserTitleDisplayNameAsync(new(displayName))).IsSuccess);
            T.World.Assets = Car.GameContent.Open();
            var levels = T.World.CreateObject("Common").AddComponent<LevelManager>();
            levels.levels = [new LevelData { levelId = "Quest1", leaderboardId = "Quest1", scene = "Quest1", levelType = LevelType.Quest, levelTitle = "First Bend" }];
            levels.currentLevelId = "Quest1";
            Cloud = T.CloudWorld();
            var scene = T.World.ActiveScene;
            var ui = T.World.CreateObject("UiManager").AddComponent<UiManager>();
            Dialog = QuestScoreDialog.Build(scene, "Menu");
            ui.questScoreDialog = Dialog;
            Board = LeaderboardDialog.Build(scene);
            T.World.Signals.Connect(Wheelwright.Game.Core.SignalNames.GameCategoryUpper, Wheelwright.Game.Core.SignalNames.ShowLeaderboard, _ => BoardOpened++);
            T.Step();
            ui.ShowQuestScoreDialog(new GameStats(TimeSpan.FromSeconds(75), 812.25));
            T.Step(30);
        }

        public void LogIn()
        {
            bool done = false;
            Cloud.Login(_ => done = true, e => throw new InvalidOperationException(e.FullReport));
            T.StepUntil(() => done, Patience);
        }

        public int Polls => Backend.Requests.CountOf("/Client/GetPlayerStatistics");
        public int Submissions => Backend.Requests.CountOf("/Client/UpdatePlayerStatistics");

        public Popup? OpenPopup(string name) =>
            UiSystem.For(T.World).Popups.Open.FirstOrDefault(p => p.PopupName == name && p.Exists() && p.IsVisible);

        public void Dispose()
        {
            T.Dispose();
            Backend.Dispose();
        }
    }

    [Fact]
    public void Submit_sends_one_value_and_the_leaderboard_opens_after_the_first_poll_that_finds_it()
    {
        using var rig = new Rig();
        rig.LogIn();
        Assert.Equal("1min 15s", rig.Dialog.timeText!.Text);

        // Two quick presses: the first disables the button, so one submission goes out.
        rig.T.Click(rig.Dialog.submitScoreButton!);
        rig.T.Click(rig.Dialog.submitScoreButton!);
        rig.T.StepUntil(() => rig.BoardOpened == 1, Patience);
        Assert.Equal(1, rig.Submissions);
        Assert.Equal(1, rig.Polls);
        Assert.False(rig.Dialog.submitScoreButton!.Interactable);
        rig.T.StepUntil(() => rig.Board.MyPlace == 1, Patience);
        Assert.Equal(812250, rig.Board.myLeaderboard.Single().StatValue);
    }

    [Fact]
    public void An_earlier_better_score_is_already_on_the_board_so_the_first_poll_opens_it()
    {
        using var rig = new Rig();
        Assert.True(CloudTestBackend.Wait(rig.Backend.PlayerClient().UpdatePlayerStatisticsAsync(new([new("Quest1", 999_000)]))).IsSuccess);
        rig.LogIn();
        rig.Dialog.SubmitScore();
        rig.T.StepUntil(() => rig.BoardOpened == 1, Patience);
        Assert.Equal(1, rig.Polls);
        rig.T.StepUntil(() => rig.Board.MyPlace == 1, Patience);
        Assert.Equal(999_000, rig.Board.topLeaderboard.Single().StatValue);
    }

    [Fact]
    public void A_backend_that_never_shows_the_new_value_gets_seven_polls_a_second_apart_then_the_leaderboard_opens()
    {
        using var rig = new Rig();
        rig.LogIn();
        rig.Backend.Requests.Answer = path => path.EndsWith("/GetPlayerStatistics", StringComparison.Ordinal) ? """{"statistics":[]}""" : null;
        double start = rig.T.World.Time.TimeAsDouble;
        rig.Dialog.SubmitScore();
        rig.T.StepUntil(() => rig.BoardOpened == 1, TimeSpan.FromSeconds(40));
        Assert.Equal(7, rig.Polls);
        // A second of game time before each poll (the replies add whatever the network takes).
        Assert.True(rig.T.World.Time.TimeAsDouble - start >= 7.0);
        rig.T.StepFor(TimeSpan.FromMilliseconds(1500));
        Assert.Equal(7, rig.Polls);
        Assert.Equal(1, rig.BoardOpened);
    }

    [Fact]
    public void A_failed_submission_says_so_and_Submit_works_again()
    {
        using var rig = new Rig();
        rig.LogIn();
        rig.Backend.Requests.Refuse = path => path.EndsWith("/UpdatePlayerStatistics", StringComparison.Ordinal);
        rig.Dialog.SubmitScore();
        rig.T.StepUntil(() => rig.OpenPopup(GlobalUiManager.InformationDialog) is not null, Patience);
        Assert.Equal(QuestScoreDialog.SubmitFailedText, rig.OpenPopup(GlobalUiManager.InformationDialog)!.Labels[0].Text);
        Assert.True(rig.Dialog.submitScoreButton!.Interactable);
        Assert.Contains(rig.T.Lines.Lines, l => l.Message.Contains("SubmitLeaderboardScore", StringComparison.Ordinal));
        Assert.Equal(0, rig.BoardOpened);

        rig.Backend.Requests.Refuse = null;
        rig.Dialog.SubmitScore();
        rig.T.StepUntil(() => rig.BoardOpened == 1, Patience);
        Assert.Equal(812250, CloudTestBackend.Wait(rig.Backend.PlayerClient().GetPlayerStatisticsAsync(new(["Quest1"]))).Value!.Statistics.Single().Value);
    }

    [Fact]
    public void A_player_without_a_display_name_is_asked_for_one_before_the_first_score_is_stored()
    {
        using var rig = new Rig(displayName: null);
        rig.Dialog.SubmitScore();
        rig.T.StepUntil(() => rig.OpenPopup(GlobalUiManager.NameInputPopupName) is { IsShown: true }, Patience);
        rig.T.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(0, rig.Submissions);

        var popup = rig.OpenPopup(GlobalUiManager.NameInputPopupName)!;
        popup.Transform.Root.SceneObject.GetComponent<NameInputPopup>()!.nameInput!.Text = "Quick Fox";
        rig.T.Click(popup.Buttons[0]);
        rig.T.StepUntil(() => rig.BoardOpened == 1, Patience);
        Assert.Equal(1, rig.Submissions);
        rig.T.StepUntil(() => rig.Board.MyPlace == 1, Patience);
        Assert.Equal("Quick Fox", rig.Board.topLeaderboard.Single().DisplayName);
    }
}
