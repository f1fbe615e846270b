using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;
using Wheelwright.Game.Levels;
using Wheelwright.Game.Runs;

namespace Wheelwright.Benchmarks.Levels;

/// <summary>
/// Verifying a run: a demo run's recording replayed headless (level loaded, vehicle built, every step driven to the
/// finish) against a plain headless run of the same level with the same vehicle and script. Divide a replay's time by
/// the run's play time (Quest1 12.3 s, Quest5 28.1 s) for the cost of verification: the target is 0.05 or less.
/// Both with Jitter's deterministic solver, which quest runs need, and with its regular one, for that mode's cost.
/// </summary>
/// <remarks>
/// Measured on 15 cores shared with other work (load average 55-90), means of five:
/// Quest1 replay 0.712 s deterministic, 0.658 s regular (plain run 0.644 s, 0.643 s): 0.058 and 0.053 of the run;
/// Quest5 replay 1.676 s deterministic, 1.764 s regular (plain run 1.787 s, 1.768 s): 0.060 and 0.063 of the run.
/// A replay costs what the plain run costs, and the deterministic solver costs nothing measurable beside the regular
/// one (the differences, -5 % to +8 %, lie within the runs' spread of 3-9 %). Both figures are of a warm process,
/// which is what the server's replay workers are after their first run: that one pays 3.7-4.6 s (4.5-5 s of CPU) for
/// starting the game and compiling it. Run after run through one worker (<c>wheelwright replay - --each-line</c>
/// fed 1 and then 11 copies of a recording, the difference over 10; load average 40-85), each further replay took,
/// wall and CPU:
/// Quest1 0.66 s and 1.06 s (0.054 and 0.086 of the run), Quest5 1.64 s and 1.98 s (0.058, 0.070), Adventure
/// (41.9 s) 2.09 s and 2.41 s (0.050, 0.057); CPU beyond wall is the runtime's compiler and collector threads.
/// </remarks>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class ReplayBenchmarks
{
    private const float Dt = 1f / 60f;

    private AssetDatabase _assets = null!;
    private string _model = null!;
    private string _script = null!;
    private RunRecording _recording = null!;

    [Params("Quest1", "Quest5")]
    public string Level { get; set; } = "Quest1";

    [Params(true, false)]
    public bool Deterministic { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _assets = new AssetDatabase(AssetDatabase.FindDefaultRoot());
        ComponentTypes.Register(typeof(HeadlessDrive).Assembly);
        ComponentTypes.Register(typeof(UiSystem).Assembly);
        ComponentTypes.Register(typeof(RigidBody).Assembly);
        _model = File.ReadAllText(Path.Combine(_assets.Root, "models", "Buggy.txt"));
        _script = File.ReadAllText(Path.Combine(_assets.Root, "runs", Level + ".json"));
        PhysicsSettings.Project.Deterministic = Deterministic;
        using var world = Open();
        _recording = PlayLive(world) ?? throw new InvalidOperationException($"the {Level} demo did not win");
    }

    [GlobalCleanup]
    public void Cleanup() => PhysicsSettings.Project.Deterministic = true;

    private GameWorld Open()
    {
        var world = new GameWorld(new Logger(console: false)) { Assets = _assets };
        _assets.RegisterScenes(world);
        UiSystem.For(world);
        world.LoadSceneNow(Level);
        return world;
    }

    private RunRecording? PlayLive(GameWorld world)
    {
        using var drive = HeadlessDrive.Start(world, _model, drive: true, _script);
        for (int i = 0; i < 60 * 60 && GameManager.Instance()?.gameState != GameState.WIN; i++)
        {
            world.Tick(Dt);
            drive.OnFrame();
        }
        return world.FindFirst<RunRecorder>()?.LastWin;
    }

    [Benchmark(Baseline = true, Description = "Plain headless run")]
    public RunRecording? PlainRun()
    {
        using var world = Open();
        return PlayLive(world);
    }

    [Benchmark(Description = "Replay of its recording")]
    public RunReplayResult Replay()
    {
        using var world = Open();
        return RunReplay.Play(world, _recording);
    }
}
