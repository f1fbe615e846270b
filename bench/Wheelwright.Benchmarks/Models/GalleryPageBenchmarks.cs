using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Models;
using Wheelwright.Game.Ui.Images;

namespace Wheelwright.Benchmarks.Models;

/// <summary>
/// A page of 50 gallery entries (the 15-part demo buggy) with the headless renderer at 1280×720, against one
/// frame of the page standing still: the frame the reply arrives in (50 entries made and laid out in a scrolling
/// grid), and the whole fill-in (every frame until the pictures of the entries on screen have arrived and the
/// renderers are idle). Target: the reply's frame within a frame's budget (16 ms), so the page shows at once; the
/// fill-in is spread over frames by the renderer pool and printed as a frame count at set-up.
/// </summary>
[MemoryDiagnoser]
public class GalleryPageBenchmarks
{
    private GameWorld _world = null!;
    private ModelsManager _manager = null!;
    private ModelImageCache _cache = null!;
    private SearchItemsResponse _page = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = ItemsWorld.Open(out var assets);

        var canvas = UiBuilder.Canvas(_world.ActiveScene, "Gallery");
        var scroll = canvas.ScrollView(out var content, vertical: true);
        content.GetComponent<VerticalLayoutGroup>()?.Destroy();
        content.GridLayout(new System.Numerics.Vector2(GalleryScreen.ENTRY_SIZE, GalleryScreen.ENTRY_SIZE), spacing: 12, fitContent: true);
        _cache = new ModelImageCache { modelRenderingManager = new ModelRenderingManager() };
        _manager = _world.CreateObject("Models").AddComponent<ModelsManager>();
        _manager.GalleryModelsContentPanel = content.SceneObject;
        _manager.galleryModelSelectorTemplate = GalleryScreen.CreateEntryTemplate(_cache);
        _manager.galleryLoadMoreButtonTemplate = GalleryScreen.CreateLoadMoreTemplate();

        var text = File.ReadAllText(Path.Combine(assets.Root, "models", "Buggy.txt"));
        var items = new List<CatalogItem>();
        for (int i = 0; i < ModelsManager.GALLERY_PAGE_SIZE; i++)
        {
            // Each its own model id, so none shares a cached picture.
            var model = ModelSerializer.DeserializeModel(text);
            model.Id = "bench-" + i;
            using var properties = JsonDocument.Parse(ModelSerializer.SerializeModel(model));
            items.Add(new CatalogItem("item-" + i, CatalogItem.TypeUgc, DisplayProperties: properties.RootElement.Clone(), Rating: new Rating(4.5, 8, Count5Star: 5)));
        }
        _page = new SearchItemsResponse(items, "next");
        for (int i = 0; i < 3; i++) _world.Tick(1f / 60f);
        Console.WriteLine($"// A page of {items.Count} fills in over {FillIn()} frames ({_cache.Count} pictures, for the entries on screen).");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void StillFrame() => _world.Tick(1f / 60f);

    /// <summary>The reply's frame: the old page goes, the new one is made, laid out and drawn.</summary>
    [Benchmark]
    public void PageArrives()
    {
        Clear();
        _manager.AddModelItemsToGalleryContent(_page);
        _world.Tick(1f / 60f);
    }

    /// <summary>From the reply to the last picture on screen, frame by frame.</summary>
    [Benchmark]
    public int PageFillsIn() => FillIn();

    private int FillIn()
    {
        Clear();
        _manager.AddModelItemsToGalleryContent(_page);
        var renderers = _cache.modelRenderingManager!;
        int frames = 0;
        // Entries ask on their first frames; the pool is done when every renderer made is idle again.
        do
        {
            _world.Tick(1f / 60f);
            frames++;
        }
        while (frames < 3 || renderers.WaitingTasks > 0 || renderers.AvailableRenderers < renderers.renderers.Count);
        return frames;
    }

    private void Clear()
    {
        _cache.OnEnable();
        foreach (var child in _manager.GalleryModelsContentPanel!.Transform.Children.ToList()) child.SceneObject.Destroy();
    }
}
