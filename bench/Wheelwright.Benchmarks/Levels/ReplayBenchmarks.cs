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
/// The replay runs as the server's replay workers run it: physics on one thread and a renderer that counts no draws
/// (nobody reads a replay's draw counts).
/// Quiet machine (15 cores, load average 2-5), means of five, replay and plain run side by side:
/// Quest1 replay 0.342 s deterministic, 0.328 s regular (plain run 0.559 s, 0.590 s): 0.028 and 0.027 of the run;
/// Quest5 replay 0.743 s deterministic, 0.764 s regular (plain run 1.686 s, 1.524 s): 0.026 and 0.027 of the run.
/// Before, with the visible set walked every frame and the physics on Jitter's workers (same machine, same hour), a
/// replay cost what the plain run costs:
/// Quest1 0.582 s (0.047), Quest5 1.533 s (0.055). The deterministic solver costs nothing measurable beside the
/// regular one (the differences lie within the runs' spread). These figures are of a warm process, which is what a
/// server's replay worker is after its first run: that one pays 3.7-4.6 s (4.5-5 s of CPU, loaded machine) for
/// starting the game and compiling it.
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

    /// <summary>The level's world; a replay's as the server's replay workers make it: no draws counted, physics on one thread.</summary>
    private GameWorld Open(bool asReplayWorker = false)
    {
        var world = asReplayWorker
            ? new GameWorld(new Logger(console: false), new HeadlessRenderer { CountsDraws = false }) { Assets = _assets }
            : new GameWorld(new Logger(console: false)) { Assets = _assets };
        if (asReplayWorker) PhysicsWorld.Of(world).Settings.Multithreaded = false;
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
        using var world = Open(asReplayWorker: true);
        return RunReplay.Play(world, _recording);
    }
}
