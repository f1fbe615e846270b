using Wheelwright.Cloud;
using Wheelwright.Cloud.Server;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Levels;
using Wheelwright.Game.Runs;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

/// <summary>The leaderboard's "Race" over a real backend that keeps verified runs.</summary>
public class LeaderboardRaceTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Earns what the recording's own score says, as an honest replay would.</summary>
    private sealed class ClaimVerifier : IRunVerifier
    {
        public bool NeedsProof(string statisticName) => statisticName == "Quest1";

        public Task<RunVerdict> VerifyAsync(string statisticName, string recording, CancellationToken ct) =>
            Task.FromResult(RunVerdict.Earned((int)(RunRecordingSerializer.Read(recording).Score!.Value * 1000)));
    }

    /// <summary>A short won run of the Buggy, as the game records one.</summary>
    private static RunRecording Run(string levelId, double score)
    {
        var run = new RunRecording
        {
            LevelId = levelId,
            Vehicle = File.ReadAllText(Path.Combine(Car.GameContent.AssetsRoot, "models", "Buggy.txt")),
            FinishStep = 12,
            Score = score,
        };
        for (int step = 0; step < 12; step++) run.AddStep(RunInput.SCALE, 0, InputPresses.None);
        for (int z = 0; z <= 2; z++) run.Poses.Add(new RunPose(0, 100, 100 * z, 0, 0, 0, 1000));
        return run;
    }

    private sealed class Rig : IDisposable
    {
        public readonly CloudTestBackend Backend = CloudTestBackend.Start(runVerifier: new ClaimVerifier());
        public readonly GameTestWorld T = new();
        public readonly LeaderboardDialog Board;

        public Rig()
        {
            Assert.True(CloudTestBackend.Wait(Backend.PlayerClient().UpdateUserTitleDisplayNameAsync(new("Me Myself"))).IsSuccess);
            T.World.Assets = Car.GameContent.Open();
            var levels = T.World.CreateObject("Common").AddComponent<LevelManager>();
            levels.levels = [new LevelData { levelId = "Quest1", leaderboardId = "Quest1", scene = "Quest1", levelType = LevelType.Quest }];
            levels.currentLevelId = "Quest1";
            var cloud = T.CloudWorld();
            Board = LeaderboardDialog.Build(T.World.ActiveScene);
            T.Step();
            bool done = false;
            cloud.Login(_ => done = true, e => throw new InvalidOperationException(e.FullReport));
            T.StepUntil(() => done, Patience);
        }

        /// <summary>Another player who sends a run claiming <paramref name="claimed"/> thousandths.</summary>
        public void Other(string name, RunRecording run, int claimed)
        {
            var client = new CloudClient(new HttpClient { BaseAddress = Backend.Url });
            Assert.True(CloudTestBackend.Wait(client.LoginWithCustomIdAsync(new("other-" + name, true))).IsSuccess);
            Assert.True(CloudTestBackend.Wait(client.UpdateUserTitleDisplayNameAsync(new(name))).IsSuccess);
            Assert.True(CloudTestBackend.Wait(client.SubmitRunAsync(new("Quest1", claimed, RunRecordingSerializer.Write(run)))).IsSuccess);
        }

        public void Open()
        {
            int asked = Backend.Requests.CountOf("/Client/GetLeaderboardRuns");
            T.World.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.ShowLeaderboard);
            T.StepUntil(() => Backend.Requests.CountOf("/Client/GetLeaderboardRuns") > asked, Patience);
            T.StepFor(TimeSpan.FromMilliseconds(200));
        }

        public LeaderboardPlayerEntry Row(string name) => Board.leaderboardContent!.SceneObject.GetComponentsInHierarchy<LeaderboardPlayerEntry>()
            .Single(r => r.Exists() && r.PlayerNameText!.Text == name);

        public void Dispose()
        {
            T.Dispose();
            Backend.Dispose();
        }
    }

    [Fact]
    public void Race_is_offered_on_the_rows_with_a_run_kept_and_races_that_run_as_the_rows_player()
    {
        using var rig = new Rig();
        rig.Other("Ann", Run("Quest1", 300), 300_000);
        // Claimed better than its replay: stored at the replay's value, its run not handed out.
        rig.Other("Bob", Run("Quest1", 200), 250_000);
        rig.Open();

        Assert.True(rig.Row("Ann").IsRaceable);
        Assert.False(rig.Row("Bob").IsRaceable);
        Assert.Equal("200", rig.Row("Bob").ScoreText!.Text);

        rig.Row("Ann").raceButton!.Press();
        rig.T.StepUntil(() => rig.T.World.FindFirst<GhostRace>() is not null, Patience);
        var race = rig.T.World.FindFirst<GhostRace>()!;
        Assert.Equal("Ann", race.RivalName);
        Assert.Equal(12, race.RivalFinishStep);
        Assert.True(rig.Board.GetComponent<View>()!.State is ViewState.Hiding or ViewState.Hidden);
    }

    [Fact]
    public void A_kept_run_that_cannot_be_raced_here_says_so_and_races_nothing()
    {
        using var rig = new Rig();
        // The backend keeps what its replay verified; a run of another level is still no race for this one.
        rig.Other("Cat", Run("Quest2", 300), 300_000);
        rig.Open();

        rig.Row("Cat").raceButton!.Press();
        rig.T.StepUntil(() => rig.T.Information() is not null, Patience);

        Assert.Equal(LeaderboardDialog.RaceUnavailableText, rig.T.Information()!.Labels[0].Text);
        Assert.Null(rig.T.World.FindFirst<GhostRace>());
        Assert.Contains(rig.T.Lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be raced", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, "0.00 s, level with Ann")]
    [InlineData(74, "+1.23 s behind Ann")]
    [InlineData(-30, "-0.50 s ahead of Ann")]
    public void The_gap_reads_behind_ahead_or_level_in_hundredths(int steps, string text) => Assert.Equal(text, GhostRace.FormatGap(steps, "Ann"));

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, 0.5f)]
    [InlineData(6, 1f)]
    [InlineData(9, 1.5f)]
    [InlineData(400, 2f)]
    public void The_ghost_moves_between_its_samples_and_waits_at_the_last(int step, float z)
    {
        var (position, rotation) = GhostRace.PoseAt(Run("Quest1", 1), step);
        Assert.Equal(z, position.Z, 3);
        Assert.Equal(System.Numerics.Quaternion.Identity, rotation);
        Assert.Equal(1f, position.Y, 3);
    }
}
