using BenchmarkDotNet.Attributes;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Showcase;

namespace Wheelwright.Benchmarks.Ui;

/// <summary>
/// One headless frame of the UI showcase screen (settings panel, a 100-entry scroll list, driving controls) at
/// 1920×1080, against the same frame with no UI. Target: the UI frame within 1 ms of CPU. The overlay's draw
/// command count is printed once at set-up.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private GameWorld _empty = null!;
    private GameWorld _showcase = null!;
    private GameWorld _scrolling = null!;
    private ScrollView _list = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _empty = MakeWorld();
        _showcase = MakeWorld();
        UiShowcaseScene.Build(_showcase.ActiveScene);
        _scrolling = MakeWorld();
        UiShowcaseScene.Build(_scrolling.ActiveScene);
        _list = _scrolling.FindFirst<ScrollView>()!;
        foreach (var w in new[] { _empty, _showcase, _scrolling }) for (int i = 0; i < 3; i++) w.Tick(1f / 60f);
        var counter = (CountingRenderer)_showcase.Renderer;
        Console.WriteLine($"// Showcase frame: {counter.LastCommands} overlay draw commands.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _showcase.Dispose();
        _scrolling.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Tick(1f / 60f);

    [Benchmark]
    public void ShowcaseFrame() => _showcase.Tick(1f / 60f);

    /// <summary>The list moves every frame, so every entry is laid out again and a new set of entries shows.</summary>
    [Benchmark]
    public void ShowcaseFrameWhileScrolling()
    {
        _list.NormalizedPosition = new System.Numerics.Vector2(0, _frame++ % 100 / 100f);
        _scrolling.Tick(1f / 60f);
    }

    private static GameWorld MakeWorld()
    {
        var world = new GameWorld(new Logger(console: false), new CountingRenderer());
        world.Screen.Width = 1920;
        world.Screen.Height = 1080;
        UiSystem.For(world);
        return world;
    }

    /// <summary>Counts and clears the overlay: the UI's own cost, without a 3D pass.</summary>
    private sealed class CountingRenderer : IRenderer
    {
        private readonly HeadlessRenderer _headless = new();
        public int LastCommands { get; private set; }
        public ITextMeasurer Text => _headless.Text;
        public DrawList2D Overlay { get; } = new();
        public RenderStats Stats { get; } = new();

        public void Render(GameWorld world)
        {
            LastCommands = Overlay.Commands.Count;
            Stats.OverlayCommands = LastCommands;
            Overlay.Clear();
        }

        public void RenderCamera(Camera camera) { }
        public RenderTexture CreateRenderTexture(int width, int height, int depthBits) => new(width, height, depthBits);
        public Texture2D ReadPixels(RenderTexture source, TextureFormat format) => new(source.Width, source.Height, format);
        public Texture2D CaptureScreen() => new(1, 1, TextureFormat.Rgba32);
    }
}
