using BenchmarkDotNet.Attributes;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Levels;

namespace Wheelwright.Benchmarks.Rendering;

/// <summary>
/// The CPU side of drawing a frame of the heaviest level (The City, 1280×720, Low and High): the renderer's walk of
/// the scene, following which renderers hold still in their merged batches, culling against the view and the draw
/// distance, picking the shadow casters near the camera and sorting the draw lists, which the window back end does
/// before it issues a single GL call; and the whole
/// headless frame around it (components, physics, UI layout and the same walk). Steady frames must allocate
/// nothing. The counts of one frame are printed at set-up.
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBenchmarks
{
    private const float Dt = 1f / 60f;

    private GameWorld _world = null!;
    private HeadlessRenderer _renderer = null!;

    [Params(QualityPresets.Low, QualityPresets.High)]
    public int Preset { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var assets = new AssetDatabase(AssetDatabase.FindDefaultRoot());
        ComponentTypes.Register(typeof(HeadlessDrive).Assembly);
        ComponentTypes.Register(typeof(UiSystem).Assembly);
        ComponentTypes.Register(typeof(RigidBody).Assembly);
        _renderer = new HeadlessRenderer();
        _world = new GameWorld(new Logger(console: false), _renderer) { Assets = assets };
        _world.Screen.Width = 1280;
        _world.Screen.Height = 720;
        assets.RegisterScenes(_world);
        UiSystem.For(_world);
        _world.LoadSceneNow("TheCity");
        QualityPresets.Apply(_world.RenderSettings, Preset);
        for (int i = 0; i < 120; i++) _world.Tick(Dt);
        var s = _renderer.Stats;
        Console.WriteLine($"// TheCity preset {Preset}: {s.Cameras} cameras, {s.MeshDrawCalls} meshes drawn, {s.Culled} culled, " +
                          $"{s.Pass(RenderPass.Shadow).DrawCalls} shadow casters, {s.Triangles} triangles, {s.OverlayCommands} overlay commands.");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true, Description = "Scene walk, batches, culling, casters, sorting")]
    public void RenderWalk() => _renderer.Render(_world);

    [Benchmark(Description = "Headless frame (components, physics, UI layout, walk)")]
    public void Frame() => _world.Tick(Dt);
}
