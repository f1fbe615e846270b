using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Game.Items;
using Wheelwright.Game.Ui.Images;
using Xunit;

namespace Wheelwright.Game.Tests.Models;

public class ThumbnailTests
{
    /// <summary>A model builder that puts one box under the renderer's model root.</summary>
    private static Action<ModelTextureRenderer> Box(List<ModelTextureRenderer>? builtOn = null) => r =>
    {
        builtOn?.Add(r);
        var part = new SceneObject("Box");
        part.AddComponent<MeshRenderer>().Mesh = Mesh.Box(Vector3.One);
        r.World.AddToScene(part, r.model);
    };

    [Fact]
    public void Seven_requests_at_once_make_five_renderers_and_the_first_two_to_finish_serve_the_waiting_two_in_order()
    {
        using var t = new GameTestWorld();
        // The whole pool may start in one frame here; the frame limit has its own test.
        var manager = new ModelRenderingManager { maxStartsPerFrame = 5 };
        var builtOn = new List<ModelTextureRenderer>();
        var done = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            int n = i;
            manager.RenderModelTexture(Box(builtOn), _ => done.Add(n), null);
        }

        Assert.Equal(5, manager.renderers.Count);
        Assert.Equal(2, manager.WaitingTasks);
        Assert.Equal(new[] { new Vector3(0, 0, -1000), new Vector3(100, 0, -1000), new Vector3(200, 0, -1000), new Vector3(300, 0, -1000), new Vector3(400, 0, -1000) },
            manager.renderers.Select(r => r.Transform.Position));

        t.Step();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, done);
        Assert.Equal(5, builtOn.Count);

        t.Step(3);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, done);
        Assert.Equal(manager.renderers.Take(5).Concat(manager.renderers.Take(2)), builtOn);
        Assert.Equal(0, manager.WaitingTasks);
        Assert.Equal(5, manager.AvailableRenderers);
        Assert.All(manager.renderers, r =>
        {
            Assert.False(r.SceneObject.ActiveSelf);
            Assert.Equal(0, r.model!.ChildCount);
        });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void No_frame_starts_more_pictures_than_its_limit_and_every_request_is_served_oldest_first(int limit)
    {
        using var t = new GameTestWorld();
        var manager = new ModelRenderingManager { maxStartsPerFrame = limit };
        var startFrames = new List<long>();
        var done = new List<int>();
        void Request(int n) => manager.RenderModelTexture(r =>
        {
            startFrames.Add(r.World.Time.FrameCount);
            Box()(r);
        }, _ => done.Add(n), null);

        // A page's worth at once, then more while those are still waiting, as a scrolled list asks.
        for (int i = 0; i < 9; i++) Request(i);
        Assert.Equal(Math.Min(limit, 5), startFrames.Count);
        t.Step();
        for (int i = 9; i < 13; i++) Request(i);
        for (int frame = 0; frame < 60 && done.Count < 13; frame++) t.Step();

        Assert.Equal(Enumerable.Range(0, 13), done);
        Assert.All(startFrames.CountBy(f => f), frame => Assert.InRange(frame.Value, 1, limit));
        Assert.InRange(manager.renderers.Count, 1, manager.maxRenderers);
        t.Step(2);
        Assert.Equal((0, manager.renderers.Count), (manager.WaitingTasks, manager.AvailableRenderers));
        Assert.All(manager.renderers, r => Assert.False(r.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_failed_build_returns_its_renderer_and_the_next_request_reuses_it()
    {
        using var t = new GameTestWorld();
        var manager = new ModelRenderingManager();
        Exception? failure = null;
        manager.RenderModelTexture(r =>
        {
            Box()(r);
            throw new ModelLoadException("Failed to load model. Item not found: Nope");
        }, _ => Assert.Fail("A failed build must not deliver a picture."), e => failure = e);

        Assert.IsType<ModelLoadException>(failure);
        var renderer = Assert.Single(manager.renderers);
        Assert.Equal(0, renderer.model!.ChildCount);
        Assert.Equal(1, manager.AvailableRenderers);

        Texture2D? picture = null;
        manager.RenderModelTexture(Box(), p => picture = p, null);
        // The failed build took this frame's one start, so the picture comes a frame later.
        t.Step(2);

        Assert.Same(renderer, Assert.Single(manager.renderers));
        Assert.NotNull(picture);
    }

    [Fact]
    public void A_cached_id_answers_at_once_and_each_picture_holds_128_KiB_of_16_bit_pixels()
    {
        using var t = new GameTestWorld();
        var cache = new ModelImageCache { modelRenderingManager = new ModelRenderingManager() };
        Texture2D? first = null;
        cache.GetTexture("model-a", Box(), p => first = p, null);
        Assert.Null(first);
        t.Step();
        Assert.NotNull(first);
        Assert.Equal((256, 256, TextureFormat.Rgba4444), (first!.Width, first.Height, first.Format));

        Texture2D? second = null;
        int builds = 0;
        cache.GetTexture("model-a", _ => builds++, p => second = p, null);

        Assert.Same(first, second);
        Assert.Equal(0, builds);
        Assert.Equal(128 * 1024, cache.CachedBytes);
    }

    [Fact]
    public void A_live_view_freezes_into_a_still_on_the_next_frame_and_comes_back_when_unfrozen()
    {
        using var t = new GameTestWorld();
        var root = t.World.CreateObject("View");
        var image = root.AddComponent<Engine.Ui.RawImage>();
        var cameraObject = t.World.CreateObject("Camera");
        var model = t.World.CreateObject("Model");
        var view = root.AddComponent<ModelImageRenderer>();
        view.image = image;
        view.camera = cameraObject.AddComponent<Engine.Camera>();
        view.model = model;
        t.Step();
        Assert.Same(view.LiveTexture, image.RenderTexture);
        Assert.Equal(512, view.LiveTexture!.Width);

        view.freeze = true;
        t.Step();
        Assert.NotNull(view.Still);
        Assert.Same(view.Still, image.Texture);
        Assert.Equal(TextureFormat.Rgba32, view.Still!.Format);
        Assert.False(cameraObject.ActiveSelf);
        Assert.False(model.ActiveSelf);

        view.freeze = false;
        t.Step();
        Assert.Same(view.LiveTexture, image.RenderTexture);
        Assert.True(cameraObject.ActiveSelf);
        Assert.True(model.ActiveSelf);
    }

    [Fact]
    public void A_saved_entry_shows_its_thumbnail_and_one_naming_an_unknown_part_removes_itself_but_keeps_its_text()
    {
        var good = ModelsFixture.Cubes(2);
        var unknown = ModelsFixture.Cubes(1);
        unknown.Items[0].ItemId = "NoSuchPart";
        string unknownText = ModelsFixture.Text(unknown);
        using var f = new ModelsFixture(p =>
        {
            p.SetInt(Wheelwright.Game.Models.ModelsManager.SAVED_MODELS_COUNT_KEY, 2);
            p.SetString(Wheelwright.Game.Models.ModelsManager.ModelKey(0), ModelsFixture.Text(good));
            p.SetString(Wheelwright.Game.Models.ModelsManager.ModelKey(1), unknownText);
        });
        f.Step(4);

        var entry = Assert.Single(f.Entries());
        Assert.Equal(good.Id, entry.ModelInfo!.ModelData.Id);
        Assert.True(entry.image!.SceneObject.ActiveSelf);
        Assert.Equal(256, entry.image.Texture!.Width);
        Assert.Equal(unknownText, f.Prefs.GetString(Wheelwright.Game.Models.ModelsManager.ModelKey(1)));
    }
}
