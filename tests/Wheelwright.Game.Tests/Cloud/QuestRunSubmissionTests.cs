using Wheelwright.Cloud.Server;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Levels;
using Wheelwright.Game.Runs;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

/// <summary>A won quest's score goes up with its recorded run to a backend that verifies runs.</summary>
public class QuestRunSubmissionTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Stands in for the game's replay: answers with a fixed verdict and keeps what it was given.</summary>
    private sealed class FixedVerifier(RunVerdict verdict) : IRunVerifier
    {
        public string? Recording;

        public bool NeedsProof(string statisticName) => statisticName == "Quest1";

        public Task<RunVerdict> VerifyAsync(string statisticName, string recording, CancellationToken ct)
        {
            Recording = recording;
            return Task.FromResult(verdict);
        }
    }

    private sealed class Rig : IDisposable
    {
        public readonly FixedVerifier Verifier;
        public readonly CloudTestBackend Backend;
        public readonly GameTestWorld T = new();
        public readonly QuestScoreDialog Dialog;
        public int BoardOpened;

        public Rig(RunVerdict verdict)
        {
            Verifier = new FixedVerifier(verdict);
            Backend = CloudTestBackend.Start(runVerifier: Verifier);
            Assert.True(CloudTestBackend.Wait(Backend.PlayerClient().UpdateUserTitleDisplayNameAsync(new("Tester"))).IsSuccess);
            T.World.Assets = Car.GameContent.Open();
            var levels = T.World.CreateObject("Common").AddComponent<LevelManager>();
            levels.levels = [new LevelData { levelId = "Quest1", leaderboardId = "Quest1", scene = "Quest1", levelType = LevelType.Quest, levelTitle = "First Bend" }];
            levels.currentLevelId = "Quest1";
            var cloud = T.CloudWorld();
            var recorder = T.World.CreateObject("Recorder").AddComponent<RunRecorder>();
            recorder.LastWin = new RunRecording { LevelId = "Quest1", Vehicle = "{}", FinishStep = 4500, Score = 200, Input = { new InputRun(4501, RunInput.SCALE, 0, InputPresses.None) } };
            var ui = T.World.CreateObject("UiManager").AddComponent<UiManager>();
            Dialog = QuestScoreDialog.Build(T.World.ActiveScene, "Menu");
            ui.questScoreDialog = Dialog;
            LeaderboardDialog.Build(T.World.ActiveScene);
            T.World.Signals.Connect(Wheelwright.Game.Core.SignalNames.GameCategoryUpper, Wheelwright.Game.Core.SignalNames.ShowLeaderboard, _ => BoardOpened++);
            T.Step();
            ui.ShowQuestScoreDialog(new GameStats(TimeSpan.FromSeconds(75), 200));
            T.Step(30);
            bool done = false;
            cloud.Login(_ => done = true, e => throw new InvalidOperationException(e.FullReport));
            T.StepUntil(() => done, Patience);
        }

        public void Dispose()
        {
            T.Dispose();
            Backend.Dispose();
        }
    }

    [Fact]
    public void The_run_goes_up_with_its_recording_and_the_score_the_replay_earned_is_shown_and_stored()
    {
        using var rig = new Rig(RunVerdict.Earned(150_000));
        rig.Dialog.SubmitScore();
        rig.T.StepUntil(() => rig.BoardOpened == 1, Patience);

        Assert.Equal(1, rig.Backend.Requests.CountOf("/Client/SubmitRun"));
        Assert.Equal(0, rig.Backend.Requests.CountOf("/Client/UpdatePlayerStatistics"));
        Assert.Equal(4500, RunRecordingSerializer.Read(rig.Verifier.Recording!).FinishStep);
        Assert.Equal(150, rig.Dialog.scoreText!.value);
        Assert.Equal(150_000, CloudTestBackend.Wait(rig.Backend.PlayerClient().GetPlayerStatisticsAsync(new(["Quest1"]))).Value!.Statistics.Single().Value);
    }

    [Fact]
    public void A_run_the_server_cannot_verify_says_so_and_Submit_works_again()
    {
        using var rig = new Rig(RunVerdict.Refused("the run did not reach the finish"));
        rig.Dialog.SubmitScore();
        rig.T.StepUntil(() => rig.T.Information() is not null, Patience);

        Assert.Equal(QuestScoreDialog.RunNotVerifiedText, rig.T.Information()!.Labels[0].Text);
        Assert.True(rig.Dialog.submitScoreButton!.Interactable);
        Assert.Equal(0, rig.BoardOpened);
        Assert.Empty(CloudTestBackend.Wait(rig.Backend.PlayerClient().GetPlayerStatisticsAsync(new(["Quest1"]))).Value!.Statistics);
    }
}
