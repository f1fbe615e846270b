using Wheelwright.Engine;
using Wheelwright.Game.Core;
using Wheelwright.Game.Levels;
using Xunit;

namespace Wheelwright.Game.Tests.Levels;

public class GameFlowTests
{
    [Fact]
    public void Build_mode_starts_after_the_first_frame()
    {
        using var rig = new FlowRig(countdown: false);
        Assert.Equal(GameState.BUILDING, rig.Manager.gameState);
        Assert.False(rig.Input.driveEnabled);
    }

    [Fact]
    public void Without_a_countdown_one_call_goes_from_building_to_driving_and_raises_StartDrive()
    {
        using var rig = new FlowRig(countdown: false);
        var seen = new List<GameState>();
        rig.Manager.StateChanged += seen.Add;

        rig.Manager.StartDriveMode();

        Assert.Equal(new[] { GameState.STARTING, GameState.DRIVING }, seen);
        Assert.True(rig.Manager.isDriving());
        Assert.True(rig.Input.driveEnabled);
        Assert.Equal(1, rig.StartDriveCount);
    }

    [Fact]
    public void The_countdown_shows_three_two_one_and_hands_over_at_Go()
    {
        using var rig = new FlowRig(countdown: true);
        rig.Manager.StartDriveMode();
        var steps = new List<(string Text, GameState State, bool Enabled)> { (rig.Label!.Text, rig.Manager.gameState, rig.Input.driveEnabled) };
        for (int s = 0; s < 3; s++)
        {
            rig.Seconds(1);
            steps.Add((rig.Label.Text, rig.Manager.gameState, rig.Input.driveEnabled));
        }

        Assert.Equal(new[]
        {
            ("3", GameState.STARTING, false),
            ("2", GameState.STARTING, false),
            ("1", GameState.STARTING, false),
            (StartCountDown.GO_TEXT, GameState.DRIVING, true),
        }, steps);
        Assert.Equal(1, rig.StartDriveCount);
        Assert.True(rig.CountDown!.SceneObject.ActiveSelf);
        rig.Seconds(1);
        Assert.False(rig.CountDown.SceneObject.ActiveSelf);
        Assert.Equal(GameState.DRIVING, rig.Manager.gameState);
    }

    [Fact]
    public void Returning_to_build_during_the_countdown_stops_it_for_good()
    {
        using var rig = new FlowRig(countdown: true);
        rig.Manager.StartDriveMode();
        rig.Seconds(1);
        Assert.Equal("2", rig.Label!.Text);

        rig.Manager.StartBuildMode();
        rig.Seconds(5);

        Assert.Equal(GameState.BUILDING, rig.Manager.gameState);
        Assert.False(rig.CountDown!.SceneObject.ActiveSelf);
        Assert.False(rig.Input.driveEnabled);
        Assert.Equal(0, rig.StartDriveCount);
    }

    [Fact]
    public void A_second_drive_after_an_interrupted_countdown_counts_down_from_three_once()
    {
        using var rig = new FlowRig(countdown: true);
        rig.Manager.StartDriveMode();
        rig.Test.Step(30);
        rig.Manager.StartBuildMode();
        rig.Manager.StartDriveMode();
        rig.Seconds(1);
        Assert.Equal("2", rig.Label!.Text);
        rig.Seconds(2);
        Assert.Equal(GameState.DRIVING, rig.Manager.gameState);
        Assert.Equal(1, rig.StartDriveCount);
    }

    public static TheoryData<string> NotDriving() => new() { "building", "starting", "won" };

    [Theory]
    [MemberData(nameof(NotDriving))]
    public void A_win_outside_driving_is_ignored(string when)
    {
        using var rig = new FlowRig(countdown: true);
        var common = Common(rig);
        var recorder = new RecordingAnalytics();
        Analytics.Recorder = recorder;
        try
        {
            if (when != "building") rig.Manager.StartDriveMode();
            if (when == "won")
            {
                rig.Seconds(3);
                rig.Checker.DoWin();
                rig.Unlocked.Clear();
                recorder.Events.Clear();
            }
            var before = rig.Manager.gameState;
            int lines = rig.Test.Lines.Lines.Count(l => l.Message.Contains("Win level"));

            rig.Checker.DoWin();

            Assert.Equal(before, rig.Manager.gameState);
            Assert.Empty(rig.Unlocked);
            Assert.Empty(recorder.Events);
            Assert.Equal(lines, rig.Test.Lines.Lines.Count(l => l.Message.Contains("Win level")));
        }
        finally { Analytics.Recorder = null; }
        GC.KeepAlive(common);
    }

    [Fact]
    public void A_win_while_driving_unlocks_the_next_levels_shows_the_win_menu_and_records_it()
    {
        using var rig = new FlowRig(countdown: false);
        Common(rig);
        var recorder = new RecordingAnalytics();
        Analytics.Recorder = recorder;
        try
        {
            rig.Manager.StartDriveMode();
            GameStats? seenOnWin = null;
            rig.Manager.StateChanged += s => { if (s == GameState.WIN) seenOnWin = rig.Manager.LastWin; };
            rig.Checker.DoWin();

            Assert.Equal(GameState.WIN, rig.Manager.gameState);
            Assert.NotNull(seenOnWin);
            Assert.False(rig.Input.driveEnabled);
            Assert.Equal(new[] { "Quest2" }, rig.Unlocked);
            Assert.Equal(42, rig.Manager.LastWin!.score);
            var (name, parameters) = Assert.Single(recorder.Events);
            Assert.Equal("winLevel", name);
            Assert.Equal("Quest1", parameters!["levelName"]);
            Assert.Contains(rig.Test.Lines.Lines, l => l.Message.Contains("Win level"));
        }
        finally { Analytics.Recorder = null; }
    }

    [Fact]
    public void A_checker_nobody_listens_to_builds_no_stats()
    {
        using var t = new GameTestWorld();
        var checker = t.World.CreateObject("Goal").AddComponent<FixedScoreWinChecker>();
        checker.DoWin();
        Assert.Equal(0, checker.StatsBuilt);
    }

    private static LevelManager Common(FlowRig rig)
    {
        var q2 = new LevelData { levelId = "Quest2", scene = "Quest2", levelType = LevelType.Quest };
        var q1 = new LevelData { levelId = "Quest1", scene = "Quest1", levelType = LevelType.Quest, nextLevels = new() { q2 } };
        var manager = rig.World.CreateObject("Common").AddComponent<LevelManager>();
        manager.levels.AddRange(new[] { q1, q2 });
        manager.currentLevelId = "Quest1";
        return manager;
    }

    private sealed class RecordingAnalytics : IAnalyticsRecorder
    {
        public List<(string, IReadOnlyDictionary<string, object>?)> Events { get; } = new();
        public void Record(string eventName, IReadOnlyDictionary<string, object>? parameters) => Events.Add((eventName, parameters));
    }
}
