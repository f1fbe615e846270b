using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Levels;

namespace Wheelwright.Benchmarks.Levels;

/// <summary>
/// One headless frame of the crate level (every component's update and physics step, the physics world, the
/// UI) against the physics world's step alone: a vehicle at full throttle racing down the aisle between 520 loose
/// crates. The frame should cost at most 1.3 times the step.
/// With sleeping on (the game's setting) the crates are asleep within a second of loading and cost the step almost
/// nothing, so the work around it shows; with it off every crate is simulated every step, as if the whole field
/// were in motion.
/// Every iteration starts from a freshly loaded level driven to the same moment (the solver is deterministic), so
/// both methods measure the same stretch of play; a long-running world would drift apart between them (the step
/// alone leaves the car's inputs stale and the car ends up parked against the far wall).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 30, invocationCount: Frames)]
public class LevelFrameBenchmarks
{
    private const float Dt = 1f / 60f;

    // Measured stretch: seconds 3 to 7 of the drive, the car at 20 to 47 m/s among the resting stacks.
    private const int Frames = 240;
    private const int WarmFrames = 60 * 3;

    private GameWorld? _world;
    private PhysicsWorld _physics = null!;
    private HeadlessDrive? _drive;
    private AssetDatabase _assets = null!;
    private string _model = null!;

    [Params(true, false)]
    public bool Sleeping { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _assets = new AssetDatabase(AssetDatabase.FindDefaultRoot());
        ComponentTypes.Register(typeof(HeadlessDrive).Assembly);
        ComponentTypes.Register(typeof(UiSystem).Assembly);
        ComponentTypes.Register(typeof(RigidBody).Assembly);
        _model = File.ReadAllText(Path.Combine(_assets.Root, "models", "Buggy.txt"));
    }

    [IterationSetup]
    public void StartDrive()
    {
        _world = new GameWorld(new Logger(console: false)) { Assets = _assets };
        _assets.RegisterScenes(_world);
        UiSystem.For(_world);
        _world.LoadSceneNow("PerformanceTest");
        _physics = PhysicsWorld.Of(_world);
        _physics.Settings.AllowSleeping = Sleeping;
        _drive = HeadlessDrive.Start(_world, _model, drive: true, """[{"t": 0, "throttle": 1}]""");
        for (int i = 0; i < WarmFrames; i++) Frame();
        // Loading garbage must not be collected inside the measurement.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>The step as a frame takes it: its workers go to sleep after it, as they do after a frame's steps.</summary>
    [Benchmark(Baseline = true, Description = "Physics step alone")]
    public void PhysicsStep()
    {
        _physics.Step(Dt);
        _physics.DeliverNotifications();
        _physics.StepsDone();
    }

    [Benchmark(Description = "Headless frame")]
    public void Frame()
    {
        _world!.Tick(Dt);
        _drive!.OnFrame();
    }

    [IterationCleanup]
    public void EndDrive()
    {
        _drive?.Dispose();
        _world?.Dispose();
        _drive = null;
        _world = null;
    }
}
