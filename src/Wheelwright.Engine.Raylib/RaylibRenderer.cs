using System.Numerics;
using Rl = Raylib_cs;

namespace Wheelwright.Engine.Raylib;

/// <summary>
/// Draws the world with raylib: a sun with soft shadow-mapped shadows, sky-tinted ambient light, fog toward the
/// draw distance over a sky gradient, outlines, and the 2D overlay. Needs an open window (see <see cref="RaylibHost"/>).
/// Every camera uses the engine camera's own view and projection, so what is drawn under a pixel is what
/// <see cref="Camera.ScreenPointToRay"/> picks.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private const int SweepInterval = 600;
    private const int PlaceholderShadowSize = 16;
    private const float NearCascadeMinimum = 12f, NearCascadeFraction = 0.25f;
    // The sky's cells, and how far below the horizon (as the sine of the angle) its sun glow still reaches.
    private const int SkyColumns = 16, SkyRows = 12;
    private const float SkyHorizonMargin = 0.03f;

    // Unit-disc directions for the outline rings; twelve keep corners round at a few pixels of width.
    private static readonly Vector2[] OutlineDirections = Enumerable.Range(0, 12)
        .Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 12), MathF.Sin(i * MathF.Tau / 12))).ToArray();

    private readonly FrameObjects _objects = new();
    private readonly VisibleSet _visible = new();
    private readonly StaticBatches _batches = new();
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly PassTimers _timers = new();
    // Near cascade for crisp shadows around the camera, far one out to the shadow distance (the only one when
    // the preset keeps one).
    private readonly ShadowMap[] _cascades = [new(), new()];
    private readonly SceneTarget _scene;
    private readonly UiFont _font;
    private readonly OverlayPainter _overlay;
    private readonly List<Camera> _windowCameras = new(8);
    private readonly List<Camera> _targetCameras = new(8);
    private readonly List<DrawItem> _outlined = new(64);
    private readonly List<RenderTexture> _targets = new();
    // Made once: sorting with an IComparer makes a new delegate on every call.
    private static readonly Comparison<Camera> ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);
    // Lit programs by shadow filter, built when first needed.
    private readonly Dictionary<int, LitProgram> _litPrograms = new();
    private readonly Rl.Shader _flatShader, _skyShader;
    private readonly Rl.Material _flatMaterial;
    private readonly int _flatOffsetLoc;
    private readonly int _skyInverseLoc, _skyTopLoc, _skyHorizonLoc, _skyFogLoc, _skySunDirLoc, _skySunColorLoc;
    private readonly Rl.Texture2D _white;
    private LitProgram _lit = null!;
    private Material? _lastMaterial;
    private uint _lastTexture;
    private float _shadowDistance, _shadowSplit;
    private int _cascadeCount;
    private bool _viewMirrored;
    // This frame's window cameras draw into the smaller scene target, which is then scaled up onto the window.
    private bool _sceneScaled;
    private int _frame;
    private bool _disposed;

    /// <summary>Compiles the shaders and finds the UI font; call after the window (and its GL context) exists.</summary>
    public RaylibRenderer()
    {
        Gl.EnsureLoaded();
        _font = new UiFont(UiFont.FindSystemFont());
        _overlay = new OverlayPainter(_font, _textures, TargetOf);
        _white = new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };

        RendererName = Gl.RendererName();
        GraphicsTier = GraphicsTierDetector.TierOf(RendererName);
        _lit = LitFor(0, 1);
        _scene = new SceneTarget();

        _flatShader = Rl.Raylib.LoadShaderFromMemory(Shaders.FlatVertex, Shaders.FlatFragment);
        _flatOffsetLoc = Rl.Raylib.GetShaderLocation(_flatShader, "screenOffset");
        _flatMaterial = Rl.Raylib.LoadMaterialDefault();
        _flatMaterial.Shader = _flatShader;

        _skyShader = Rl.Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyInverseLoc = Rl.Raylib.GetShaderLocation(_skyShader, "inverseViewProjection");
        _skyTopLoc = Rl.Raylib.GetShaderLocation(_skyShader, "skyTop");
        _skyHorizonLoc = Rl.Raylib.GetShaderLocation(_skyShader, "skyHorizon");
        _skyFogLoc = Rl.Raylib.GetShaderLocation(_skyShader, "fogColor");
        _skySunDirLoc = Rl.Raylib.GetShaderLocation(_skyShader, "sunDirection");
        _skySunColorLoc = Rl.Raylib.GetShaderLocation(_skyShader, "sunColor");
    }

    public ITextMeasurer Text => _font;
    public DrawList2D Overlay { get; } = new();
    public RenderStats Stats { get; } = new();

    /// <summary>The GL renderer's name as the driver reports it.</summary>
    public string RendererName { get; }

    /// <summary>Graphics tier of the device, from <see cref="RendererName"/> (see <see cref="GraphicsTierDetector"/>).</summary>
    public int GraphicsTier { get; }

    /// <summary>Time each pass now and then (see <see cref="PassTimers"/>); the host turns it on when it measures frames.</summary>
    public bool MeasurePassTimes
    {
        get => _timers.Enabled;
        set => _timers.Enabled = value;
    }

    /// <summary>The last frame stopped at each pass to time it, so its own time is no sample of a normal frame.</summary>
    public bool LastFrameProfiled => _timers.Profiling;

    /// <summary>The UI font file in use, or null when raylib's built-in font stands in.</summary>
    public string? FontPath => _font.Path;

    // ---- frame ----

    public void Render(GameWorld world)
    {
        if (++_frame % SweepInterval == 0)
        {
            _meshes.Sweep();
            _textures.Sweep();
        }
        Stats.Reset();
        _timers.BeginFrame(Stats);
        _objects.Gather(world);
        _batches.Update(_objects.Renderers);
        _windowCameras.Clear();
        _targetCameras.Clear();
        foreach (var cam in _objects.Cameras)
            (cam.TargetTexture is null ? _windowCameras : _targetCameras).Add(cam);
        _windowCameras.Sort(ByDepth);
        _targetCameras.Sort(ByDepth);

        if (_windowCameras.Count == 0)
        {
            var bg = OverlayPainter.ToRaylib(world.RenderSettings.SkyHorizonColor);
            Rl.Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
            Rl.Rlgl.ClearScreenBuffers();
        }
        int windowWidth = Rl.Raylib.GetRenderWidth(), windowHeight = Rl.Raylib.GetRenderHeight();
        _sceneScaled = _windowCameras.Count > 0 && UseSceneTarget(world.RenderSettings.RenderScale, windowWidth, windowHeight);
        foreach (var cam in _windowCameras) DrawCamera(cam, world);
        if (_sceneScaled)
        {
            _timers.Begin(RenderPass.PostProcess);
            _scene.Present(windowWidth, windowHeight);
            Stats.Count(RenderPass.PostProcess, 2);
            Stats.StateChanges++;
            _sceneScaled = false;
        }
        foreach (var cam in _targetCameras)
            if (!cam.TargetTexture!.IsReleased) DrawCamera(cam, world);

        _timers.Begin(RenderPass.Overlay);
        _overlay.Paint(Overlay, windowWidth, windowHeight, Stats);
        _timers.End();
        Stats.OverlayCommands = Overlay.Commands.Count;
        Overlay.Clear();
    }

    /// <summary>Whether the window's scene is drawn at the smaller size; makes the target at that size when it is.</summary>
    private bool UseSceneTarget(float renderScale, int windowWidth, int windowHeight)
    {
        var (width, height) = SceneResolution.For(windowWidth, windowHeight, renderScale);
        if ((width, height) == (windowWidth, windowHeight)) return false;
        return _scene.EnsureSize(width, height);
    }

    public void RenderCamera(Camera camera)
    {
        var world = camera.World;
        _objects.Gather(world);
        if (camera.TargetTexture is { IsReleased: true }) return;
        DrawCamera(camera, world);
    }

    // ---- render targets and read-back ----

    public RenderTexture CreateRenderTexture(int width, int height, int depthBits)
    {
        var rt = new RenderTexture(width, height, depthBits);
        TargetOf(rt);
        return rt;
    }

    public Texture2D ReadPixels(RenderTexture source, TextureFormat format)
    {
        var target = TargetOf(source);
        Rl.Rlgl.DrawRenderBatchActive();
        var image = Rl.Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // GL stores render targets bottom row first.
            Rl.Raylib.ImageFlipVertical(ref image);
            return ToTexture(image, format);
        }
        finally { Rl.Raylib.UnloadImage(image); }
    }

    public Texture2D CaptureScreen()
    {
        Rl.Rlgl.DrawRenderBatchActive();
        var image = Rl.Raylib.LoadImageFromScreen();
        try { return ToTexture(image, TextureFormat.Rgba32); }
        finally { Rl.Raylib.UnloadImage(image); }
    }

    private static Texture2D ToTexture(Rl.Image image, TextureFormat format)
    {
        if (image.Format != Rl.PixelFormat.UncompressedR8G8B8A8) Rl.Raylib.ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8A8);
        var texture = new Texture2D(image.Width, image.Height, format);
        texture.SetPixelsRgba32(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
        return texture;
    }

    /// <summary>The raylib target behind an engine render texture, made on first use and freed when it is released.</summary>
    private Rl.RenderTexture2D TargetOf(RenderTexture rt)
    {
        if (rt.BackendHandle is RenderTargetHandle h && ReferenceEquals(h.Owner, this)) return h.Target;
        var target = Rl.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Rl.Raylib.SetTextureFilter(target.Texture, Rl.TextureFilter.Bilinear);
        rt.BackendHandle = new RenderTargetHandle(target, this);
        rt.Released += OnTargetReleased;
        _targets.Add(rt);
        return target;
    }

    private void OnTargetReleased(RenderTexture rt)
    {
        rt.Released -= OnTargetReleased;
        _targets.Remove(rt);
        if (rt.BackendHandle is RenderTargetHandle h && ReferenceEquals(h.Owner, this) && !_disposed) Rl.Raylib.UnloadRenderTexture(h.Target);
        rt.BackendHandle = null;
    }

    // ---- one camera ----

    private void DrawCamera(Camera cam, GameWorld world)
    {
        Stats.Cameras++;
        var settings = world.RenderSettings;
        var rt = cam.TargetTexture;
        int windowWidth = Rl.Raylib.GetRenderWidth(), windowHeight = Rl.Raylib.GetRenderHeight();
        bool scaled = rt is null && _sceneScaled;
        int width = rt?.Width ?? (scaled ? _scene.Width : windowWidth), height = rt?.Height ?? (scaled ? _scene.Height : windowHeight);
        if (width <= 0 || height <= 0) return;

        var camPos = cam.Transform.Position;
        float drawDistance = MathF.Min(cam.FarClip, settings.DrawDistance);
        var view = cam.ViewMatrix;
        var proj = Projection.ForCamera(cam, drawDistance);
        var viewProj = view * proj;
        _viewMirrored = view.GetDeterminant() < 0;
        float shadowDistance = settings.Shadows == ShadowQuality.Off ? 0f
            : MathF.Min(MathF.Min(settings.ShadowDistance, settings.MaxShadowDistance), drawDistance);
        _visible.Collect(_objects.Renderers, cam, drawDistance, shadowDistance, _batches);
        Stats.Culled += _visible.Culled;

        var light = FindSun(out var lightColor);
        bool shadows = shadowDistance > 0 && light.CastShadows && _visible.Casters.Count > 0;
        if (shadows) shadows = DrawShadowMap(cam, settings, shadowDistance, light.Direction);
        _lit = LitFor(shadows ? LitProgram.TapsFor(settings.Shadows) : 0, shadows ? _cascadeCount : 1);

        Rl.Rlgl.DrawRenderBatchActive();
        if (rt is not null) Rl.Rlgl.EnableFramebuffer(TargetOf(rt).Id);
        else if (scaled) Rl.Rlgl.EnableFramebuffer(_scene.Id);
        else Rl.Rlgl.DisableFramebuffer();
        Stats.StateChanges++;
        Rl.Rlgl.Viewport(0, 0, width, height);
        bool sky = Clear(cam, rt, settings);

        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rl.Rlgl.EnableDepthTest();
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.EnableBackfaceCulling();
        SetFrameUniforms(settings, camPos, drawDistance, light.Direction, lightColor, shadows);

        bool timed = rt is null;
        if (timed) _timers.Begin(RenderPass.Opaque);
        Rl.Rlgl.DisableColorBlend();
        foreach (var item in _visible.Opaque) DrawLit(item, RenderPass.Opaque);
        Rl.Rlgl.EnableColorBlend();
        Rl.Rlgl.DrawRenderBatchActive();
        if (sky)
        {
            if (timed) _timers.Begin(RenderPass.Sky);
            DrawSky(settings, viewProj, width, height, light.Direction, lightColor);
            Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        }
        if (_visible.Transparent.Count > 0)
        {
            if (timed) _timers.Begin(RenderPass.Transparent);
            Rl.Rlgl.DisableDepthMask();
            foreach (var item in _visible.Transparent) DrawLit(item, RenderPass.Transparent);
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.EnableDepthMask();
        }
        // The window's framebuffer (and the scene target standing in for it) has a stencil buffer, so outlines are
        // drawn there only; their width is in the window's pixels, whatever size the scene is drawn at.
        if (rt is null)
        {
            _timers.Begin(RenderPass.Outline);
            DrawOutlines(cam, windowWidth, windowHeight, world.Screen.UiScale);
        }

        Rl.Rlgl.DrawRenderBatchActive();
        if (timed) _timers.End();
        if (rt is not null) Rl.Rlgl.DisableFramebuffer();
    }

    private LitProgram LitFor(int shadowTaps, int cascades)
    {
        int key = shadowTaps * 10 + cascades;
        if (!_litPrograms.TryGetValue(key, out var program))
        {
            program = new LitProgram(shadowTaps, cascades);
            _litPrograms[key] = program;
        }
        return program;
    }

    private (Vector3 Direction, bool CastShadows) FindSun(out Color color)
    {
        foreach (var l in _objects.Lights)
        {
            color = new Color(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity);
            return (Vector3.Normalize(l.Transform.Forward), l.CastShadows);
        }
        // No light in the scene: a warm sun from the upper left behind the viewer.
        color = new Color(1f, 0.97f, 0.9f);
        return (Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f)), true);
    }

    /// <summary>
    /// Renders the casters near the camera into the shadow maps: with two cascades a near one for crisp contact
    /// shadows and a far one out to the shadow distance; with one, the far one only.
    /// </summary>
    private bool DrawShadowMap(Camera cam, RenderSettings settings, float distance, Vector3 lightDir)
    {
        int size = Math.Clamp(settings.ShadowMapSize, 256, 4096);
        _cascadeCount = Math.Clamp(settings.ShadowCascades, 1, 2);
        _shadowDistance = distance;
        _shadowSplit = _cascadeCount == 1 ? 0f : MathF.Min(distance, MathF.Max(NearCascadeMinimum, distance * NearCascadeFraction));
        bool timed = cam.TargetTexture is null;
        if (timed) _timers.Begin(RenderPass.Shadow);
        for (int i = 2 - _cascadeCount; i < _cascades.Length; i++)
        {
            var cascade = _cascades[i];
            cascade.EnsureSize(size);
            if (!cascade.IsValid) return false;
            cascade.Fit(cam, i == 0 ? _shadowSplit : distance, lightDir);
            var frustum = Frustum.FromViewProjection(cascade.ViewProjection, depthFromMinusW: true);
            cascade.Begin();
            Stats.StateChanges++;
            Rl.Rlgl.SetMatrixProjection(Matrix4x4.Identity);
            Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cascade.ViewProjection));
            SetOffset(Vector2.Zero);
            foreach (var item in _visible.Casters)
            {
                if (!frustum.Intersects(item.Bounds)) continue;
                var mesh = _meshes.Get(item.Mesh);
                // Only faces toward the sun: the ones behind them lie deeper and never win the depth test, and
                // leaving them out halves the map's fill. A mirroring scale turns the winding round.
                bool mirrored = item.World.GetDeterminant() < 0;
                if (mirrored) { Rl.Rlgl.DrawRenderBatchActive(); Gl.FrontFace(Gl.Clockwise); }
                Rl.Raylib.DrawMesh(mesh, _flatMaterial, Matrix4x4.Transpose(item.World));
                if (mirrored) { Rl.Rlgl.DrawRenderBatchActive(); Gl.FrontFace(Gl.CounterClockwise); }
                Stats.Count(RenderPass.Shadow, mesh.TriangleCount);
            }
            cascade.End();
        }
        return true;
    }

    /// <summary>Clears the target; true when the window's sky is to be drawn behind what the opaque pass leaves uncovered.</summary>
    private bool Clear(Camera cam, RenderTexture? rt, RenderSettings settings)
    {
        if (cam.ClearDepthOnly)
        {
            Gl.Clear(Gl.DepthBufferBit);
            return false;
        }
        var clear = OverlayPainter.ToRaylib(rt is null ? settings.FogColor : cam.ClearColor);
        Rl.Rlgl.ClearColor(clear.R, clear.G, clear.B, clear.A);
        Rl.Rlgl.ClearScreenBuffers();
        // Off-screen cameras (thumbnails) keep their clear colour, which may be transparent; the window gets the sky.
        return rt is null;
    }

    /// <summary>The sky at the far plane, after the opaque pass: the depth test leaves it only the pixels nothing covers.</summary>
    private void DrawSky(RenderSettings settings, Matrix4x4 viewProj, int width, int height, Vector3 sunDir, Color sunColor)
    {
        Matrix4x4.Invert(viewProj, out var inverse);
        Rl.Raylib.SetShaderValueMatrix(_skyShader, _skyInverseLoc, Matrix4x4.Transpose(inverse));
        SetValue(_skyShader, _skyTopLoc, Linear(settings.SkyTopColor));
        SetValue(_skyShader, _skyHorizonLoc, Linear(settings.SkyHorizonColor));
        SetValue(_skyShader, _skyFogLoc, Linear(settings.FogColor));
        SetValue(_skyShader, _skySunDirLoc, sunDir);
        SetValue(_skyShader, _skySunColorLoc, Linear(sunColor));
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, width, height, 0, -1, 1)));
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rl.Rlgl.DisableDepthMask();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Raylib.BeginShaderMode(_skyShader);
        int rectangles = DrawSkyCells(inverse, width, height);
        Rl.Raylib.EndShaderMode();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.EnableDepthMask();
        if (rectangles > 0) Stats.Count(RenderPass.Sky, 2 * rectangles);
        Stats.StateChanges++;
    }

    /// <summary>
    /// The sky over the screen in cells, leaving out each cell that lies wholly below the horizon: there the sky is
    /// the fog colour, which the clear has already put down, and skipping them spares the rasteriser a screen's
    /// worth of depth tests under the ground. A row's cells that are drawn go out as one rectangle; returns how many.
    /// </summary>
    private static int DrawSkyCells(Matrix4x4 inverseViewProjection, int width, int height)
    {
        Span<bool> below = stackalloc bool[(SkyColumns + 1) * (SkyRows + 1)];
        for (int row = 0; row <= SkyRows; row++)
            for (int col = 0; col <= SkyColumns; col++)
            {
                float x = 2f * col / SkyColumns - 1f, y = 1f - 2f * row / SkyRows;
                var near = Vector4.Transform(new Vector4(x, y, -1f, 1f), inverseViewProjection);
                var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverseViewProjection);
                var ray = new Vector3(far.X, far.Y, far.Z) / far.W - new Vector3(near.X, near.Y, near.Z) / near.W;
                // Below the sun's glow too; the ray's height against its length is convex across a cell, so a
                // cell whose corners are all below has nothing above inside it either.
                below[row * (SkyColumns + 1) + col] = ray.Y < -SkyHorizonMargin * ray.Length();
            }
        float cellWidth = (float)width / SkyColumns, cellHeight = (float)height / SkyRows;
        int rectangles = 0;
        for (int row = 0; row < SkyRows; row++)
        {
            int start = -1;
            for (int col = 0; col <= SkyColumns; col++)
            {
                bool skip = col == SkyColumns || (below[row * (SkyColumns + 1) + col] && below[row * (SkyColumns + 1) + col + 1]
                    && below[(row + 1) * (SkyColumns + 1) + col] && below[(row + 1) * (SkyColumns + 1) + col + 1]);
                if (!skip && start < 0) start = col;
                if (skip && start >= 0)
                {
                    Rl.Raylib.DrawRectangleRec(new Rl.Rectangle(start * cellWidth, row * cellHeight, (col - start) * cellWidth, cellHeight), Rl.Color.White);
                    rectangles++;
                    start = -1;
                }
            }
        }
        return rectangles;
    }

    private void SetFrameUniforms(RenderSettings settings, Vector3 camPos, float drawDistance, Vector3 lightDir, Color lightColor, bool shadows)
    {
        var lit = _lit;
        var s = lit.Shader;
        _lastMaterial = null;
        _lastTexture = 0;
        SetValue(s, lit.LightDirection, lightDir);
        SetValue(s, lit.LightColor, Linear(lightColor));
        SetValue(s, lit.Ambient, Linear(settings.AmbientColor));
        SetValue(s, lit.Sky, Linear(settings.SkyTopColor));
        SetValue(s, lit.ViewPosition, camPos);
        SetValue(s, lit.FogColor, Linear(settings.FogColor));
        SetValue(s, lit.FogRange, new Vector2(drawDistance * 0.45f, drawDistance));
        if (shadows)
        {
            for (int i = 2 - _cascadeCount; i < _cascades.Length; i++)
            {
                Rl.Raylib.SetShaderValueMatrix(s, lit.LightViewProjection[i], Matrix4x4.Transpose(_cascades[i].ViewProjection));
                SetValue(s, lit.ShadowNormalOffset[i], _cascades[i].TexelWorldSize * 1.5f);
            }
            SetValue(s, lit.ShadowTexel, 1f / _cascades[1].Size);
            SetValue(s, lit.ShadowRanges, new Vector3(_shadowSplit, _shadowDistance * 0.8f, _shadowDistance));
        }
        // Each shadow sampler must always have a depth texture on its unit: GL refuses a draw where a
        // depth-compare sampler and a colour sampler share a unit.
        for (int i = 0; i < _cascades.Length; i++)
        {
            if (!_cascades[i].IsValid) _cascades[i].EnsureSize(PlaceholderShadowSize);
            lit.Material.Maps[(int)Rl.MaterialMapIndex.Metalness + i].Texture = _cascades[i].DepthTexture;
        }
    }

    private void DrawLit(in DrawItem item, RenderPass pass)
    {
        var m = item.Material;
        var lit = _lit;
        var maps = lit.Material.Maps;
        var texture = m.Texture is null ? _white : _textures.Get(m.Texture);
        maps[(int)Rl.MaterialMapIndex.Albedo].Color = OverlayPainter.ToRaylib(m.Color);
        maps[(int)Rl.MaterialMapIndex.Albedo].Texture = texture;
        if (texture.Id != _lastTexture) Stats.StateChanges++;
        _lastTexture = texture.Id;
        // The uniforms stay set between draws: only a different material sends them again.
        if (!ReferenceEquals(m, _lastMaterial))
        {
            SetValue(lit.Shader, lit.Emission, Linear(m.Emission));
            SetValue(lit.Shader, lit.AlbedoLinear, Linear(m.Color));
            SetValue(lit.Shader, lit.Textured, m.Texture is null ? 0f : 1f);
            SetValue(lit.Shader, lit.Smoothness, Math.Clamp(m.Smoothness, 0f, 1f));
            SetValue(lit.Shader, lit.Unlit, m.Unlit ? 1f : 0f);
            _lastMaterial = m;
            Stats.StateChanges++;
        }
        // A mirroring scale (or a mirrored view) turns the winding around; swapping which winding is front
        // keeps both culling and the shader's front-facing test right.
        bool mirrored = item.World.GetDeterminant() < 0 != _viewMirrored;
        if (mirrored) { Rl.Rlgl.DrawRenderBatchActive(); Gl.FrontFace(Gl.Clockwise); }
        var mesh = _meshes.Get(item.Mesh);
        Rl.Raylib.DrawMesh(mesh, lit.Material, Matrix4x4.Transpose(item.World));
        if (mirrored) { Rl.Rlgl.DrawRenderBatchActive(); Gl.FrontFace(Gl.CounterClockwise); }
        Stats.Count(pass, mesh.TriangleCount);
        Stats.MeshDrawCalls++;
    }

    // ---- outlines ----

    /// <summary>Line widths are in 720p reference pixels, scaled with the window like the rest of the UI.</summary>
    private void DrawOutlines(Camera cam, int width, int height, float uiScale)
    {
        if (_objects.Outlines.Count == 0 || _objects.OutlineEffects.Count == 0) return;
        foreach (var outline in _objects.Outlines)
        {
            var effect = EffectFor(outline.Group);
            if (effect is null) continue;
            _outlined.Clear();
            foreach (var r in outline.Renderers)
                if (r is { IsVisible: true } && cam.DrawsLayer(r.SceneObject.Layer))
                    _outlined.Add(new DrawItem(r.Mesh!, r.Material, r.Transform.LocalToWorld, default, 0, r));
            if (_outlined.Count == 0) continue;
            DrawOutline(outline, effect.LineWidth * uiScale, width, height);
        }
    }

    private OutlineEffect? EffectFor(string group)
    {
        foreach (var e in _objects.OutlineEffects)
            if (e.Group == group) return e;
        return null;
    }

    /// <summary>
    /// Stencil marks the parts' silhouette; the fill tints their visible surfaces; the line is the silhouette
    /// pushed out in twelve screen directions, drawn once per pixel outside the marked area.
    /// </summary>
    private void DrawOutline(Outline outline, float lineWidth, int width, int height)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Gl.Enable(Gl.StencilTest);
        Gl.StencilMask(0xFF);
        Gl.Clear(Gl.StencilBufferBit);

        // 1. Silhouette into the stencil, through anything in front, so the line wraps the whole part.
        Gl.StencilFunc(Gl.Always, 1, 0xFF);
        Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Replace);
        Rl.Rlgl.ColorMask(false, false, false, false);
        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.DisableDepthMask();
        SetOffset(Vector2.Zero);
        DrawFlat(Color.White);
        Rl.Rlgl.ColorMask(true, true, true, true);

        // 2. Fill on the visible surfaces, pulled slightly forward so it wins the depth test against the lit pass.
        Gl.StencilMask(0);
        Gl.StencilFunc(Gl.Always, 0, 0xFF);
        Rl.Rlgl.EnableDepthTest();
        Gl.Enable(Gl.PolygonOffsetFill);
        Gl.PolygonOffset(-1f, -2f);
        if (outline.FillColor.A > 0) DrawFlat(outline.FillColor);
        Gl.Disable(Gl.PolygonOffsetFill);

        // 3. Line: where nothing is marked yet; each pixel is marked as it is coloured, so alpha blends once.
        Gl.StencilMask(0xFF);
        Gl.StencilFunc(Gl.Equal, 0, 0xFF);
        Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Increment);
        Rl.Rlgl.DisableDepthTest();
        var pixel = new Vector2(2f * lineWidth / width, 2f * lineWidth / height);
        foreach (var d in OutlineDirections)
        {
            SetOffset(d * pixel);
            DrawFlat(outline.OutlineColor);
        }
        // Half-width ring fills the gaps a thin part would leave between the outer samples.
        foreach (var d in OutlineDirections)
        {
            SetOffset(d * pixel * 0.5f);
            DrawFlat(outline.OutlineColor);
        }
        SetOffset(Vector2.Zero);

        Rl.Rlgl.DrawRenderBatchActive();
        Gl.Disable(Gl.StencilTest);
        Rl.Rlgl.EnableDepthTest();
        Rl.Rlgl.EnableDepthMask();
    }

    private void DrawFlat(Color color)
    {
        _flatMaterial.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = OverlayPainter.ToRaylib(color);
        Rl.Rlgl.DisableBackfaceCulling();
        foreach (var item in _outlined)
        {
            var mesh = _meshes.Get(item.Mesh);
            Rl.Raylib.DrawMesh(mesh, _flatMaterial, Matrix4x4.Transpose(item.World));
            Stats.Count(RenderPass.Outline, mesh.TriangleCount);
        }
        Rl.Rlgl.EnableBackfaceCulling();
    }

    private void SetOffset(Vector2 ndc) => SetValue(_flatShader, _flatOffsetLoc, ndc);

    // ---- helpers ----

    /// <summary>An sRGB colour in linear light, as the shaders light with.</summary>
    private static Vector3 Linear(Color c) => new(ToLinear(c.R), ToLinear(c.G), ToLinear(c.B));

    private static float ToLinear(float v) => MathF.Pow(MathF.Max(v, 0f), 2.2f);

    private static void SetValue(Rl.Shader s, int loc, float v) => Rl.Raylib.SetShaderValue(s, loc, v, Rl.ShaderUniformDataType.Float);
    private static void SetValue(Rl.Shader s, int loc, int v) => Rl.Raylib.SetShaderValue(s, loc, v, Rl.ShaderUniformDataType.Int);
    private static void SetValue(Rl.Shader s, int loc, Vector2 v) => Rl.Raylib.SetShaderValue(s, loc, v, Rl.ShaderUniformDataType.Vec2);
    private static void SetValue(Rl.Shader s, int loc, Vector3 v) => Rl.Raylib.SetShaderValue(s, loc, v, Rl.ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var rt in _targets.ToArray())
        {
            rt.Released -= OnTargetReleased;
            if (rt.BackendHandle is RenderTargetHandle h) Rl.Raylib.UnloadRenderTexture(h.Target);
            rt.BackendHandle = null;
        }
        _targets.Clear();
        _meshes.Clear();
        _textures.Clear();
        foreach (var cascade in _cascades) cascade.Dispose();
        _scene.Dispose();
        foreach (var program in _litPrograms.Values) program.Dispose();
        _litPrograms.Clear();
        _font.Dispose();
        // The material shares the shader; freeing the shaders and the map array is all it owns.
        Rl.Raylib.UnloadShader(_flatShader);
        Rl.Raylib.UnloadShader(_skyShader);
        Rl.Raylib.MemFree(_flatMaterial.Maps);
    }

}
