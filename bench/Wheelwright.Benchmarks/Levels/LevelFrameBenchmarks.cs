using BenchmarkDotNet.Attributes;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Levels;

namespace Wheelwright.Benchmarks.Levels;

/// <summary>
/// One headless frame of the crate level (every component's update and physics step, the physics world, the
/// UI) against the physics world's step alone, on the same world: a vehicle driving at full throttle into
/// 520 loose bodies. Sleeping is off, so every body is simulated every step as when the whole field is tumbling;
/// the frame should cost at most 1.3 times the physics step.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    private const float Dt = 1f / 60f;

    private GameWorld _world = null!;
    private PhysicsWorld _physics = null!;
    private HeadlessDrive _drive = null!;

    [GlobalSetup]
    public void Setup()
    {
        PreferencesStore.Shared = new PreferencesStore();
        var assets = new AssetDatabase(AssetDatabase.FindDefaultRoot());
        ComponentTypes.Register(typeof(HeadlessDrive).Assembly);
        ComponentTypes.Register(typeof(UiSystem).Assembly);
        ComponentTypes.Register(typeof(RigidBody).Assembly);
        _world = new GameWorld(new Logger(console: false)) { Assets = assets };
        assets.RegisterScenes(_world);
        UiSystem.For(_world);
        _world.LoadSceneNow("PerformanceTest");
        _physics = PhysicsWorld.Of(_world);
        _physics.Settings.AllowSleeping = false;
        var model = File.ReadAllText(Path.Combine(assets.Root, "models", "Buggy.txt"));
        _drive = HeadlessDrive.Start(_world, model, drive: true, """[{"t": 0, "throttle": 1}]""");
        // Into the crates: the drive has started and the first stacks are falling.
        for (int i = 0; i < 60 * 6; i++) Frame();
    }

    [Benchmark(Baseline = true, Description = "Physics step alone")]
    public void PhysicsStep()
    {
        _physics.Step(Dt);
        _physics.DeliverNotifications();
    }

    [Benchmark(Description = "Headless frame")]
    public void Frame()
    {
        _world.Tick(Dt);
        _drive.OnFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _drive.Dispose();
        _world.Dispose();
    }
}
