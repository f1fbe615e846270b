using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;
using Wheelwright.Game.Runs;
using Wheelwright.Game.Tests.Car;
using Wheelwright.Game.Tests.Levels;
using static Wheelwright.Game.Tests.Levels.LevelContentTests;
using Xunit;

namespace Wheelwright.Game.Tests.Runs;

/// <summary>Demo runs driven live, recorded, and played again in a fresh world one step a frame.</summary>
public class RunReplayTests
{
    // Frames as a busy window has them: several steps in one, none in another.
    private static readonly float[] UnevenFrames = [1f / 60f, 1f / 25f, 1f / 144f, 1f / 90f, 1f / 40f, 1f / 60f, 1f / 200f, 0.05f];

    /// <summary>Plays a demo run at the given frame times until it is won and returns its recording.</summary>
    internal static RunRecording RecordDemo(string level, string model, float[] frames)
    {
        string script = File.ReadAllText(Path.Combine(GameContent.AssetsRoot, "runs", level + ".json"));
        using var run = LevelRun.Open(level, model, drive: true, script);
        for (int i = 0; i < 60 * 90 && run.Manager.gameState != GameState.WIN; i++) run.Step(frameSeconds: frames[i % frames.Length]);
        Assert.Equal(GameState.WIN, run.Manager.gameState);
        var recorder = run.Test.World.FindFirst<RunRecorder>()!;
        Assert.NotNull(recorder.LastWin);
        return recorder.LastWin!;
    }

    /// <summary>Replays a recording in a world of its own, as the replay command does.</summary>
    internal static RunReplayResult Replay(RunRecording recording)
    {
        using var test = new GameTestWorld();
        var db = GameContent.Open();
        ComponentTypes.Register(typeof(UiSystem).Assembly);
        test.World.Assets = db;
        db.RegisterScenes(test.World);
        UiSystem.For(test.World);
        test.World.LoadSceneNow(recording.LevelId);
        return RunReplay.Play(test.World, recording);
    }

    /// <summary>
    /// Every demo run, live on uneven frames where its script still wins on them: a script reads its input per frame,
    /// and the sliding bridge and the adventure's machinery need inputs timed to the step.
    /// </summary>
    public static TheoryData<string, string, bool> DemoRunsLive() => new()
    {
        { "Quest1", "Buggy", true },
        { "Quest2", "Buggy", true },
        { "Quest3", "Buggy", true },
        { "Quest4", "Buggy", false },
        { "Quest5", "Buggy", false },
        { "Adventure", "Buggy", false },
    };

    [Theory]
    [MemberData(nameof(DemoRunsLive))]
    public void A_demo_run_replays_to_the_same_step_and_score(string level, string model, bool unevenFrames)
    {
        var live = RecordDemo(level, model, unevenFrames ? UnevenFrames : [GameTestWorld.Frame]);
        var stored = RunRecordingSerializer.Read(RunRecordingSerializer.Write(live));

        var replay = Replay(stored);

        Assert.Null(replay.Refusal);
        Assert.Equal(live.FinishStep, replay.FinishStep);
        Assert.Equal(live.Score, replay.Score);
    }
}
