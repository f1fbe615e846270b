using System.Numerics;
using Wheelwright.Engine;
using Xunit;

namespace Wheelwright.Engine.Tests;

public sealed class RenderingTests : IDisposable
{
    private readonly TestWorld _t = new();

    public RenderingTests()
    {
        _t.World.Screen.Width = 1280;
        _t.World.Screen.Height = 720;
    }

    public void Dispose() => _t.Dispose();

    private Camera CameraLookingAlongZ()
    {
        var o = _t.World.CreateObject("cam", position: new Vector3(0, 2, 0));
        o.Transform.LookAt(new Vector3(0, 2, 10), Vector3.UnitY);
        return o.AddComponent<Camera>();
    }

    private MeshRenderer Box(string name, Vector3 at, float size = 1f, bool transparent = false)
    {
        var r = _t.World.CreateObject(name, position: at).AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(new Vector3(size));
        if (transparent) r.Material = new Material { Color = new Color(1, 1, 1, 0.5f) };
        return r;
    }

    [Fact]
    public void Visible_set_drops_what_is_behind_or_beyond_the_draw_distance_sorts_near_first_and_keeps_casters_near_the_camera()
    {
        var camera = CameraLookingAlongZ();
        var far = Box("far ahead", new Vector3(0, 2, 60));
        var near = Box("near ahead", new Vector3(0, 2, 8));
        var behind = Box("behind, close", new Vector3(0, 2, -6));
        var beyond = Box("beyond the draw distance", new Vector3(0, 2, 160));
        var glass = Box("glass", new Vector3(1, 2, 12), transparent: true);
        var glassFar = Box("far glass", new Vector3(1, 2, 30), transparent: true);
        var renderers = new List<MeshRenderer> { far, near, behind, beyond, glass, glassFar };

        var set = new VisibleSet();
        set.Collect(renderers, camera, drawDistance: 100f, shadowDistance: 10f);

        Assert.Equal(new[] { near, far }, set.Opaque.Select(i => i.Renderer));
        Assert.Equal(new[] { glassFar, glass }, set.Transparent.Select(i => i.Renderer));
        Assert.Equal(2, set.Culled);
        // A caster behind the camera still throws a shadow into view; one far beyond the shadowed distance does not.
        Assert.Contains(behind, set.Casters.Select(i => i.Renderer));
        Assert.DoesNotContain(beyond, set.Casters.Select(i => i.Renderer));
        Assert.DoesNotContain(far, set.Casters.Select(i => i.Renderer));

        set.Collect(renderers, camera, drawDistance: 100f, shadowDistance: 0f);
        Assert.Empty(set.Casters);
    }

    [Fact]
    public void Headless_renderer_counts_what_the_window_would_draw_per_pass()
    {
        CameraLookingAlongZ();
        Box("ahead", new Vector3(0, 2, 8));
        Box("behind", new Vector3(0, 2, -6));
        _t.World.RenderSettings.Shadows = ShadowQuality.Low;
        _t.World.RenderSettings.ShadowDistance = 20f;
        _t.Step();
        var stats = _t.World.Renderer.Stats;
        Assert.Equal(1, stats.MeshDrawCalls);
        Assert.Equal(1, stats.Culled);
        Assert.Equal((1, 12L), (stats.Pass(RenderPass.Opaque).DrawCalls, stats.Pass(RenderPass.Opaque).Triangles));
        Assert.Equal(2, stats.Pass(RenderPass.Shadow).DrawCalls);
        Assert.Equal(3, stats.DrawCalls);
        Assert.Equal(36L, stats.Triangles);
        Assert.True(double.IsNaN(stats.Pass(RenderPass.Opaque).Milliseconds));
    }

    [Theory]
    [InlineData(QualityPresets.Low, 2, 0)]
    [InlineData(QualityPresets.Medium, 2, 2)]
    [InlineData(QualityPresets.High, 2, 4)]
    [InlineData(QualityPresets.Low, 0, 0)]
    [InlineData(QualityPresets.Medium, 0, 0)]
    [InlineData(QualityPresets.High, 0, 0)]
    public void Presets_keep_shadows_on_and_multisampling_off_on_the_weakest_tier(int preset, int tier, int antiAliasing)
    {
        var settings = new RenderSettings { GraphicsTier = tier };
        QualityPresets.Apply(settings, preset);
        Assert.Equal(antiAliasing, settings.AntiAliasing);
        Assert.NotEqual(ShadowQuality.Off, settings.Shadows);
        Assert.True(settings.MaxShadowDistance > 0 && settings.ShadowDistance > 0);
        Assert.InRange(settings.ShadowCascades, 1, preset == QualityPresets.High ? 2 : 1);
        Assert.InRange(settings.ShadowMapSize, preset == QualityPresets.Low ? 512 : 1024, tier == 0 ? 1024 : 2048);
    }

    [Theory]
    [InlineData(QualityPresets.Low, 2, 896, 504)]
    [InlineData(QualityPresets.Medium, 2, 1280, 720)]
    [InlineData(QualityPresets.High, 2, 1280, 720)]
    [InlineData(QualityPresets.Low, 0, 896, 504)]
    [InlineData(QualityPresets.Medium, 0, 960, 540)]
    [InlineData(QualityPresets.High, 0, 960, 540)]
    public void Low_and_the_weakest_tier_draw_the_scene_smaller_than_a_720p_window(int preset, int tier, int width, int height)
    {
        var settings = new RenderSettings { GraphicsTier = tier };
        QualityPresets.Apply(settings, preset);
        Assert.Equal((width, height), SceneResolution.For(1280, 720, settings.RenderScale));
    }

    [Theory]
    [InlineData(800, 600, 0.75f, 600, 450)]
    [InlineData(1280, 720, 0.2f, 640, 360)]
    [InlineData(1280, 720, 1.5f, 1280, 720)]
    [InlineData(1280, 720, float.NaN, 1280, 720)]
    [InlineData(1, 1, 0.6f, 1, 1)]
    [InlineData(1001, 333, 0.7f, 701, 233)]
    public void Scene_resolution_scales_the_window_within_half_and_full_size(int windowWidth, int windowHeight, float scale, int width, int height) =>
        Assert.Equal((width, height), SceneResolution.For(windowWidth, windowHeight, scale));

    [Fact]
    public void Triangle_counts_match_the_built_geometry()
    {
        Assert.Equal(12, Mesh.Box(Vector3.One).TriangleCount);
        Assert.Equal(2, Mesh.Plane(4, 4).TriangleCount);
        Assert.Equal(1, Mesh.Custom([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]).TriangleCount);
        Assert.Equal(MeshGeometry.Build(Mesh.Cylinder(1, 2, 16)).Indices.Count / 3, Mesh.Cylinder(1, 2, 16).TriangleCount);
    }

    [Fact]
    public void Still_geometry_of_one_look_is_merged_and_what_moves_changes_or_goes_leaves_its_batch_at_once()
    {
        var camera = CameraLookingAlongZ();
        var a = Box("a", new Vector3(1, 2, 8));
        var b = Box("b", new Vector3(2.5f, 2, 8));
        var c = Box("c", new Vector3(4, 2, 8));
        var odd = Box("other look", new Vector3(5.5f, 2, 8));
        odd.Material = new Material { Color = Color.Black };
        var renderers = new List<MeshRenderer> { a, b, c, odd };
        var batches = new StaticBatches();
        var set = new VisibleSet();
        void Frame(int n = 1)
        {
            for (int i = 0; i < n; i++)
            {
                batches.Update(renderers);
                set.Collect(renderers, camera, 100f, 20f, batches);
            }
        }

        Frame();
        Assert.Equal(4, set.Opaque.Count);
        Frame(StaticBatches.SettleFrames);
        var merged = Assert.Single(set.Opaque, i => i.Renderer is null);
        Assert.Equal(3 * 12, merged.Mesh.TriangleCount);
        Assert.Equal(new[] { odd }, set.Opaque.Where(i => i.Renderer is not null).Select(i => i.Renderer));
        Assert.Equal(2, set.Casters.Count);

        // Moved: drawn alone at its new place in the very frame it moved, the other two stay merged.
        b.Transform.Position = new Vector3(2.5f, 5, 8);
        Frame();
        Assert.Equal(2 * 12, Assert.Single(set.Opaque, i => i.Renderer is null).Mesh.TriangleCount);
        Assert.Equal(new Vector3(2.5f, 5, 8), Assert.Single(set.Opaque, i => i.Renderer == b).World.Translation);

        // A changed look and a renderer gone: nothing left to merge, each drawn alone.
        a.Material.Color = Color.White with { G = 0.5f };
        renderers.Remove(c);
        Frame();
        Assert.Equal(new MeshRenderer?[] { a, b, odd }.ToHashSet(), set.Opaque.Select(i => i.Renderer).ToHashSet());

        // Settled again: b and a are in different looks, so still one each; a steady frame allocates nothing.
        Frame(StaticBatches.SettleFrames + 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
