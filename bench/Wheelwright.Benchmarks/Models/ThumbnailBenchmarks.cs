using BenchmarkDotNet.Attributes;
using Wheelwright.Engine;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Models;
using Wheelwright.Game.Ui.Images;

namespace Wheelwright.Benchmarks.Models;

/// <summary>
/// The CPU side of model thumbnails with the headless renderer (no GPU: the camera draw and read-back are a
/// blank 256 × 256 picture), for the 15-part demo buggy: one thumbnail from request to picture (building the
/// display models, framing, snapshot, clean-up, release), and a burst of seven at once (started one a frame on
/// the pool of five). Each includes the frames it takes; the baseline is one empty frame. The memory one cached picture
/// holds is printed once at set-up.
/// </summary>
[MemoryDiagnoser]
public class ThumbnailBenchmarks
{
    private GameWorld _world = null!;
    private ModelRenderingManager _manager = null!;
    private ModelSelector _entry = null!;
    private int _done;

    [GlobalSetup]
    public void Setup()
    {
        _world = ItemsWorld.Open(out var assets);
        var model = ModelSerializer.DeserializeModel(File.ReadAllText(Path.Combine(assets.Root, "models", "Buggy.txt")));
        _entry = _world.CreateObject("Entry").AddComponent<ModelSelector>();
        _entry.ModelInfo = new ModelInfo(model);
        _manager = new ModelRenderingManager();

        var cache = new ModelImageCache { modelRenderingManager = _manager };
        cache.GetTexture(model.Id, _entry.LoadUiModel, null, null);
        for (int i = 0; i < 3; i++) _world.Tick(1f / 60f);
        Console.WriteLine($"// {model.Items.Count} parts; one cached thumbnail holds {cache.CachedBytes} bytes ({cache.CachedBytes / 1024} KiB).");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _world.Tick(1f / 60f);

    [Benchmark]
    public void OneThumbnail() => Render(1);

    [Benchmark]
    public void BurstOfSeven() => Render(7);

    private void Render(int count)
    {
        _done = 0;
        for (int i = 0; i < count; i++) _manager.RenderModelTexture(_entry.LoadUiModel, _ => _done++, null);
        while (_done < count || _manager.AvailableRenderers < _manager.renderers.Count) _world.Tick(1f / 60f);
    }
}
