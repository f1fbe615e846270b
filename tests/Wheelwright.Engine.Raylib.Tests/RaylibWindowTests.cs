using System.Numerics;
using Wheelwright.Showcase;

namespace Wheelwright.Engine.Raylib.Tests;

/// <summary>
/// Opens real (hidden) windows, so the tests run one after another in this one class: raylib has a single
/// window per process.
/// </summary>
public sealed class RaylibWindowTests
{
    private const int Width = 640, Height = 360;
    private static readonly Color BoxColor = new(0.9f, 0.2f, 0.2f);
    private static readonly Vector3 BoxCentre = new(0, 1, 0);
    private static readonly Vector3 BoxHalf = new(1, 1, 1);
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.8f, -0.9f, -0.3f));
    private static readonly Vector2[] OutlineDirections8 =
        Enumerable.Range(0, 8).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 8), MathF.Sin(i * MathF.Tau / 8))).ToArray();

    [WindowTheory]
    [InlineData(QualityPresets.Low)]
    [InlineData(QualityPresets.Medium)]
    [InlineData(QualityPresets.High)]
    public void Lit_box_scene_draws_what_picking_hits_with_a_lit_side_and_a_cast_shadow(int preset)
    {
        using var world = BoxWorld(out var camera);
        QualityPresets.Apply(world.RenderSettings, preset);
        Texture2D? shot = null;
        var shotPath = Path.Combine(Path.GetTempPath(), $"wheelwright-box-{Environment.ProcessId}.png");
        Run(world, 3, (w, frame) => { if (frame == 2) shot = w.Renderer.CaptureScreen(); }, shotPath);

        Assert.NotNull(shot);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        Assert.True(new FileInfo(shotPath).Length > 1000, "The screenshot was not written.");

        int boxPixels = 0, mismatches = 0;
        var faceLight = new Dictionary<(int, int, int), List<float>>();
        List<float> groundLit = new(), groundShadowed = new();
        for (int y = 4; y < Height - 4; y += 2)
            for (int x = 4; x < Width - 4; x += 2)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var pixel = shot.GetPixel(x, y);
                bool drawnAsBox = pixel.R > pixel.G + 0.15f;
                bool hitsBox = HitBox(camera.ScreenPointToRay(p), out _, out var normal);
                // Pixels on the silhouette are blended by multisampling; judge only those whose neighbours agree.
                if (!SameHitAround(camera, p, hitsBox)) continue;
                if (drawnAsBox != hitsBox) mismatches++;
                if (hitsBox)
                {
                    boxPixels++;
                    if (!faceLight.TryGetValue(Face(normal), out var list)) faceLight[Face(normal)] = list = new();
                    list.Add(Luminance(pixel));
                }
                else if (HitGround(camera.ScreenPointToRay(p), out var ground) && Vector3.Distance(ground, BoxCentre) < 6f)
                {
                    bool shadowed = HitBox(new Ray(ground + Vector3.UnitY * 0.01f, -SunDirection), out _, out _);
                    (shadowed ? groundShadowed : groundLit).Add(Luminance(pixel));
                }
            }

        Assert.True(boxPixels > 200, $"The box covers only {boxPixels} sampled pixels.");
        Assert.Equal(0, mismatches);
        float sunFace = faceLight[(1, 0, 0)].Average(), shadeFace = faceLight[(0, 0, -1)].Average();
        Assert.True(sunFace > shadeFace + 0.15f, $"Sunlit face {sunFace:0.00} is not clearly brighter than the shaded face {shadeFace:0.00}.");
        Assert.True(groundShadowed.Count > 20 && groundLit.Count > 20, "The shadow test found too few ground pixels.");
        Assert.True(groundShadowed.Average() < groundLit.Average() * 0.75f,
            $"Ground in the box's shadow ({groundShadowed.Average():0.00}) is not darker than lit ground ({groundLit.Average():0.00}).");
    }

    [WindowTheory]
    [InlineData(1f)]
    [InlineData(0.6f)]
    public void An_outline_wraps_the_box_at_its_width_in_window_pixels_whatever_size_the_scene_is_drawn_at(float renderScale)
    {
        using var world = BoxWorld(out var camera);
        world.RenderSettings.RenderScale = renderScale;
        var line = new Color(0.1f, 0.2f, 1f);
        var box = world.FindObject("Box")!;
        var outline = box.AddComponent<Outline>();
        outline.OutlineColor = line;
        outline.FillColor = new Color(0, 0, 0, 0);
        outline.Renderers.Add(box.GetComponent<MeshRenderer>()!);
        // 720p reference pixels; the window is half that, so the line is 4 window pixels wide.
        world.CreateObject("Outlines").AddComponent<OutlineEffect>().LineWidth = 8f;
        Texture2D? shot = null;
        Run(world, 3, (w, frame) => { if (frame == 2) shot = w.Renderer.CaptureScreen(); });

        Assert.Equal((Width, Height), (shot!.Width, shot.Height));
        int linePixels = 0, strays = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.B < 0.8f || c.R > 0.3f || c.G > 0.4f) continue;
                linePixels++;
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Inside the silhouette (off its edge pixels) or farther out than the line reaches.
                bool inside = HitBox(camera.ScreenPointToRay(p), out _, out _) && SameHitAround(camera, p, true);
                bool nearBox = OutlineDirections8.Any(d => HitBox(camera.ScreenPointToRay(p + d * 6f), out _, out _));
                if (inside || !nearBox) strays++;
            }
        Assert.True(linePixels > 300, $"Only {linePixels} pixels of the outline were drawn.");
        Assert.True(strays < linePixels / 50, $"{strays} of {linePixels} outline pixels lie on the box or away from its edge.");
    }

    [WindowTheory]
    [InlineData(TextureFormat.Rgba32, 3f / 255f)]
    [InlineData(TextureFormat.Rgba4444, 1f / 15f + 0.01f)]
    public void ReadPixels_of_a_render_target_gives_the_drawn_colours_right_side_up(TextureFormat format, float tolerance)
    {
        var top = new Color(0.2f, 0.8f, 0.3f);
        var clear = new Color(0.1f, 0.2f, 0.9f);
        using var world = new GameWorld();
        Camera? camera = null;
        Texture2D? picture = null;
        Run(world, 3, (w, frame) =>
        {
            if (frame == 0)
            {
                var target = w.Renderer.CreateRenderTexture(64, 48, 24);
                // The top half of the view is an unlit slab; the bottom half shows the clear colour.
                var slab = w.CreateObject("Slab", position: new Vector3(0, 2, 0)).AddComponent<MeshRenderer>();
                slab.Mesh = Mesh.Box(new Vector3(20, 4, 1));
                slab.Material = new Material { Color = top, Unlit = true };
                camera = w.CreateObject("Thumbnail", position: new Vector3(0, 0, -5)).AddComponent<Camera>();
                camera.TargetTexture = target;
                camera.ClearColor = clear;
            }
            if (frame == 2) picture = w.Renderer.ReadPixels(camera!.TargetTexture!, format);
        });

        Assert.NotNull(picture);
        Assert.Equal((64, 48, format), (picture.Width, picture.Height, picture.Format));
        foreach (int x in new[] { 2, 32, 61 })
        {
            AssertColor(top, picture.GetPixel(x, 4), tolerance);
            AssertColor(top, picture.GetPixel(x, 20), tolerance);
            AssertColor(clear, picture.GetPixel(x, 28), tolerance);
            AssertColor(clear, picture.GetPixel(x, 44), tolerance);
        }
    }

    [WindowFact]
    public void Below_the_horizon_the_sky_is_the_fog_colour_with_no_band_between()
    {
        using var world = new GameWorld();
        var fog = new Color(0.85f, 0.72f, 0.6f);
        world.RegisterScene("Sky", scene =>
        {
            var w = scene.World!;
            w.CreateObject("Sun", rotation: MathUtil.LookRotation(SunDirection, Vector3.UnitY)).AddComponent<Light>();
            var cam = w.CreateObject("Camera", position: new Vector3(0, 2, 0)).AddComponent<Camera>();
            cam.Transform.LookAt(new Vector3(0, 2, 10), Vector3.UnitY);
        });
        world.LoadSceneNow("Sky");
        world.RenderSettings.FogColor = fog;
        world.RenderSettings.SkyHorizonColor = new Color(0.6f, 0.75f, 0.95f);
        Texture2D? shot = null;
        Run(world, 2, (w, frame) => { if (frame == 1) shot = w.Renderer.CaptureScreen(); });

        // Rows from just under the horizon (the middle row) to the bottom all show the fog, as distant ground does.
        foreach (int y in new[] { Height / 2 + 2, Height / 2 + 20, Height - 3 })
        {
            var c = shot!.GetPixel(Width / 4, y);
            Assert.True(MathF.Abs(c.R - fog.R) < 0.02f && MathF.Abs(c.G - fog.G) < 0.02f && MathF.Abs(c.B - fog.B) < 0.02f,
                $"Row {y} is {c}, not the fog colour {fog}.");
        }
        var top = shot!.GetPixel(Width / 4, 3);
        Assert.True(top.B > top.R + 0.1f, $"The top of the sky ({top}) is not the sky's blue.");
    }

    [WindowTheory]
    [InlineData(-10f, false)]
    [InlineData(0f, true)]
    [InlineData(10f, true)]
    public void The_sky_is_drawn_only_where_the_view_reaches_above_the_horizon(float lookHeight, bool skyDrawn)
    {
        using var world = new GameWorld();
        var fog = new Color(0.85f, 0.72f, 0.6f);
        world.RegisterScene("Sky", scene =>
        {
            var w = scene.World!;
            w.CreateObject("Sun", rotation: MathUtil.LookRotation(SunDirection, Vector3.UnitY)).AddComponent<Light>();
            var cam = w.CreateObject("Camera", position: new Vector3(0, 2, 0)).AddComponent<Camera>();
            cam.Transform.LookAt(new Vector3(0, 2 + lookHeight, 10), Vector3.UnitY);
        });
        world.LoadSceneNow("Sky");
        world.RenderSettings.FogColor = fog;
        Texture2D? shot = null;
        int skyDraws = -1;
        Run(world, 2, (w, frame) =>
        {
            if (frame != 1) return;
            skyDraws = w.Renderer.Stats.Pass(RenderPass.Sky).DrawCalls;
            shot = w.Renderer.CaptureScreen();
        });

        Assert.Equal(skyDrawn, skyDraws > 0);
        // Looking down, what the sky would have drawn is the fog the clear left.
        var bottom = shot!.GetPixel(Width / 2, Height - 3);
        if (lookHeight < 0)
            Assert.True(MathF.Abs(bottom.R - fog.R) < 0.02f && MathF.Abs(bottom.G - fog.G) < 0.02f && MathF.Abs(bottom.B - fog.B) < 0.02f,
                $"The bottom row is {bottom}, not the fog colour {fog}.");
    }

    [WindowFact]
    public void Overlay_arcs_are_painted_and_each_pass_is_counted()
    {
        using var world = BoxWorld(out _);
        QualityPresets.Apply(world.RenderSettings, QualityPresets.High);
        Texture2D? shot = null;
        (int Opaque, int Sky, int Shadow, int Overlay, long Triangles, long SkyTriangles) counted = default;
        Run(world, 2, (w, frame) =>
        {
            if (frame == 0)
            {
                w.Renderer.Overlay.Arc(new Vector2(100, 100), 40, 30, 0, 360, Color.Black);
                w.Renderer.Overlay.Text("Pass", new Vector2(200, 20), 20, Color.Black);
                w.Renderer.Overlay.FillRect(new Rect(300, 60, 40, 30), new Color(0.1f, 0.2f, 0.9f));
                w.Renderer.Overlay.Text("Same atlas", new Vector2(200, 100), 20, Color.Black);
                w.Renderer.Render(w);
                var s = w.Renderer.Stats;
                counted = (s.Pass(RenderPass.Opaque).DrawCalls, s.Pass(RenderPass.Sky).DrawCalls, s.Pass(RenderPass.Shadow).DrawCalls,
                    s.Pass(RenderPass.Overlay).DrawCalls, s.Pass(RenderPass.Opaque).Triangles, s.Pass(RenderPass.Sky).Triangles);
                shot = w.Renderer.CaptureScreen();
            }
        });

        Assert.True(Luminance(shot!.GetPixel(135, 100)) < 0.05f, "The ring was not painted.");
        Assert.True(Luminance(shot.GetPixel(100, 100)) > 0.1f, "The ring's hole was painted over.");
        Assert.Equal((2, 1), (counted.Opaque, counted.Sky));
        // Both shadow cascades see the box and the ground.
        Assert.Equal(4, counted.Shadow);
        // Shapes, then the font's atlas, which the rectangle after the text and the text after it share.
        Assert.Equal(2, counted.Overlay);
        var panel = shot.GetPixel(320, 75);
        Assert.True(MathF.Abs(panel.B - 0.9f) < 0.02f && MathF.Abs(panel.R - 0.1f) < 0.02f, $"The rectangle drawn from the atlas is {panel}.");
        Assert.Equal(12 + 2, counted.Triangles);
        // The sky goes out as one rectangle per screen row of cells that reach above the horizon.
        Assert.InRange(counted.SkyTriangles, 2, 2 * 12);
        Assert.Equal(0, counted.SkyTriangles % 2);
    }

    [WindowFact]
    public void Text_measures_the_width_it_draws()
    {
        const float size = 40f;
        using var world = new GameWorld();
        Texture2D? shot = null;
        Vector2 shortSize = default, longSize = default;
        Run(world, 3, (w, frame) =>
        {
            var draw = w.Renderer.Overlay;
            draw.FillRect(new Rect(0, 0, Width, Height), Color.Black);
            draw.Text("HH", new Vector2(40, 40), size, Color.White);
            draw.Text("HHHHHHH", new Vector2(40, 160), size, Color.White);
            shortSize = w.Renderer.Text.Measure("HH", size);
            longSize = w.Renderer.Text.Measure("HHHHHHH", size);
            if (frame == 2) shot = w.Renderer.CaptureScreen();
        });

        Assert.NotNull(shot);
        Assert.Equal(longSize.Y, shortSize.Y);
        // Side bearings cancel in the difference, leaving exactly the advance of the five extra glyphs.
        float inkGrowth = InkWidth(shot, 160, 160 + (int)size) - InkWidth(shot, 40, 40 + (int)size);
        Assert.InRange(inkGrowth - (longSize.X - shortSize.X), -2f, 2f);
        Assert.True(InkWidth(shot, 160, 200) > 100, "The long line was not drawn.");
    }

    [WindowFact]
    public void An_arc_paints_its_ring_clockwise_from_the_right_and_leaves_its_middle_clear()
    {
        using var world = new GameWorld();
        Texture2D? shot = null;
        Run(world, 3, (w, frame) =>
        {
            var draw = w.Renderer.Overlay;
            draw.FillRect(new Rect(0, 0, Width, Height), Color.Black);
            // A quarter ring from the right (0°) clockwise down to the bottom (90°).
            draw.Arc(new Vector2(200, 150), 80, 50, 0, 90, Color.White);
            if (frame == 2) shot = w.Renderer.CaptureScreen();
        });

        Assert.NotNull(shot);
        var ring = Vector2.Normalize(new Vector2(1, 1)) * 65;
        AssertColor(Color.White, shot.GetPixel(200 + (int)ring.X, 150 + (int)ring.Y), 0.1f);
        AssertColor(Color.Black, shot.GetPixel(200, 150), 0.1f);
        AssertColor(Color.Black, shot.GetPixel(200 + (int)ring.X, 150 - (int)ring.Y), 0.1f);
        AssertColor(Color.Black, shot.GetPixel(200 - (int)ring.X, 150 + (int)ring.Y), 0.1f);
    }

    [WindowTheory]
    [InlineData(1f)]
    [InlineData(0.7f)]
    public void A_steady_frame_renders_without_allocating(float renderScale)
    {
        using var world = new GameWorld();
        world.RegisterScene("Showcase", RenderShowcaseScene.Build);
        world.LoadSceneNow("Showcase");
        world.RenderSettings.RenderScale = renderScale;
        long allocated = -1;
        Run(world, 12, (w, frame) =>
        {
            var draw = w.Renderer.Overlay;
            draw.FillRect(new Rect(10, 10, 200, 60), Color.White, 12);
            draw.StrokeRect(new Rect(10, 10, 200, 60), Color.Black, 2, 12);
            draw.PushClip(new Rect(0, 0, 300, 100));
            draw.Text("Steady frame", new Vector2(20, 20), 24, Color.Black);
            draw.PopClip();
            draw.Circle(new Vector2(400, 200), 40, Color.White);
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Renderer.Render(w);
            if (frame == 11) allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
    }

    // ---- helpers ----

    private static void Run(GameWorld world, int frames, Action<GameWorld, int> onFrame, string? screenshot = null)
    {
        uint glError = Gl.NoError;
        RaylibHost.Run(world, new RaylibHostOptions
        {
            Width = Width,
            Height = Height,
            FrameLimit = frames,
            HiddenWindow = true,
            ScreenshotPath = screenshot,
            OnFrame = (w, frame) =>
            {
                onFrame(w, frame);
                for (uint e = Gl.GetError(); e != Gl.NoError; e = Gl.GetError()) glError = e;
            },
        });
        Assert.True(glError == Gl.NoError, $"OpenGL reported error 0x{glError:X4}.");
    }

    private static GameWorld BoxWorld(out Camera camera)
    {
        var world = new GameWorld();
        Camera? cam = null;
        world.RegisterScene("Box", scene =>
        {
            var w = scene.World!;
            var box = w.CreateObject("Box", position: BoxCentre).AddComponent<MeshRenderer>();
            box.Mesh = Mesh.Box(BoxHalf * 2);
            box.Material = new Material { Color = BoxColor, Smoothness = 0 };
            var ground = w.CreateObject("Ground").AddComponent<MeshRenderer>();
            ground.Mesh = Mesh.Plane(40, 40);
            ground.Material = new Material { Color = new Color(0.7f, 0.7f, 0.7f), Smoothness = 0 };
            w.CreateObject("Sun", rotation: MathUtil.LookRotation(SunDirection, Vector3.UnitY)).AddComponent<Light>();
            cam = w.CreateObject("Camera", position: new Vector3(5f, 4.5f, -6.5f)).AddComponent<Camera>();
            cam.FieldOfView = 50;
            cam.Transform.LookAt(new Vector3(-0.8f, 0.6f, 0.6f), Vector3.UnitY);
        });
        world.LoadSceneNow("Box");
        camera = cam!;
        return world;
    }

    /// <summary>A face normal as whole numbers: optimised builds may negate to +0 or −0, which hash differently.</summary>
    private static (int, int, int) Face(Vector3 n) => ((int)MathF.Round(n.X), (int)MathF.Round(n.Y), (int)MathF.Round(n.Z));

    private static bool SameHitAround(Camera camera, Vector2 p, bool hit)
    {
        foreach (var d in new[] { new Vector2(-1, 0), new Vector2(1, 0), new Vector2(0, -1), new Vector2(0, 1) })
            if (HitBox(camera.ScreenPointToRay(p + d), out _, out _) != hit) return false;
        return true;
    }

    /// <summary>Slab test against the box; the normal is the face entered.</summary>
    private static bool HitBox(Ray ray, out float distance, out Vector3 normal)
    {
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        normal = default;
        distance = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = ray.Origin[axis] - BoxCentre[axis], d = ray.Direction[axis], h = BoxHalf[axis];
            if (MathF.Abs(d) < 1e-8f)
            {
                if (MathF.Abs(o) > h) return false;
                continue;
            }
            float t1 = (-h - o) / d, t2 = (h - o) / d;
            // Built per axis rather than through the vector's indexer, which optimised builds have mis-set here.
            var n = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            if (t1 > t2) (t1, t2) = (t2, t1); else n = -n;
            if (t1 > near) { near = t1; normal = n; }
            far = MathF.Min(far, t2);
        }
        distance = near;
        return near <= far && far > 0;
    }

    private static bool HitGround(Ray ray, out Vector3 point)
    {
        point = default;
        if (ray.Direction.Y >= -1e-6f) return false;
        point = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
        return true;
    }

    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>Columns between the first and last lit pixel within a band of rows.</summary>
    private static int InkWidth(Texture2D shot, int top, int bottom)
    {
        int first = int.MaxValue, last = -1;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < shot.Width; x++)
                if (shot.GetPixel(x, y).R > 0.5f)
                {
                    first = Math.Min(first, x);
                    last = Math.Max(last, x);
                }
        return last < 0 ? 0 : last - first + 1;
    }

    private static void AssertColor(Color expected, Color actual, float tolerance)
    {
        bool close = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(1f - actual.A) <= tolerance;
        Assert.True(close, $"Expected {expected}, read {actual}.");
    }
}
