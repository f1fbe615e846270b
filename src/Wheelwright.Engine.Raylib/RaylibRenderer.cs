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

    // Unit-disc directions for the outline rings; twelve keep corners round at a few pixels of width.
    private static readonly Vector2[] OutlineDirections = Enumerable.Range(0, 12)
        .Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 12), MathF.Sin(i * MathF.Tau / 12))).ToArray();

    private readonly FrameObjects _objects = new();
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    // Near cascade for crisp shadows around the camera, far one out to the shadow distance.
    private readonly ShadowMap[] _cascades = [new(), new()];
    private readonly UiFont _font;
    private readonly OverlayPainter _overlay;
    private readonly List<Camera> _windowCameras = new(8);
    private readonly List<Camera> _targetCameras = new(8);
    private readonly List<DrawItem> _opaque = new(1024);
    private readonly List<DrawItem> _transparent = new(64);
    private readonly List<DrawItem> _casters = new(1024);
    private readonly List<DrawItem> _outlined = new(64);
    private readonly List<RenderTexture> _targets = new();
    private readonly Vector4[] _frustum = new Vector4[6];
    private readonly CameraDepthOrder _cameraOrder = new();
    private readonly FarToNear _farToNear = new();
    private readonly Rl.Shader _litShader, _flatShader, _skyShader;
    private readonly Rl.Material _litMaterial, _flatMaterial;
    private readonly LitLocations _lit;
    private readonly int _flatOffsetLoc;
    private readonly int _skyInverseLoc, _skySizeLoc, _skyTopLoc, _skyHorizonLoc, _skySunDirLoc, _skySunColorLoc;
    private readonly Rl.Texture2D _white;
    private float _shadowDistance, _shadowSplit;
    private bool _viewMirrored;
    private int _frame;
    private bool _disposed;

    /// <summary>Compiles the shaders and finds the UI font; call after the window (and its GL context) exists.</summary>
    public RaylibRenderer()
    {
        Gl.EnsureLoaded();
        _font = new UiFont(UiFont.FindSystemFont());
        _overlay = new OverlayPainter(_font, _textures, TargetOf);
        _white = new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };

        _litShader = Rl.Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _lit = new LitLocations(_litShader);
        _litMaterial = Rl.Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _litShader;

        _flatShader = Rl.Raylib.LoadShaderFromMemory(Shaders.FlatVertex, Shaders.FlatFragment);
        _flatOffsetLoc = Rl.Raylib.GetShaderLocation(_flatShader, "screenOffset");
        _flatMaterial = Rl.Raylib.LoadMaterialDefault();
        _flatMaterial.Shader = _flatShader;

        _skyShader = Rl.Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyInverseLoc = Rl.Raylib.GetShaderLocation(_skyShader, "inverseViewProjection");
        _skySizeLoc = Rl.Raylib.GetShaderLocation(_skyShader, "viewportSize");
        _skyTopLoc = Rl.Raylib.GetShaderLocation(_skyShader, "skyTop");
        _skyHorizonLoc = Rl.Raylib.GetShaderLocation(_skyShader, "skyHorizon");
        _skySunDirLoc = Rl.Raylib.GetShaderLocation(_skyShader, "sunDirection");
        _skySunColorLoc = Rl.Raylib.GetShaderLocation(_skyShader, "sunColor");
    }

    public ITextMeasurer Text => _font;
    public DrawList2D Overlay { get; } = new();
    public RenderStats Stats { get; } = new();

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
        Stats.Cameras = 0;
        Stats.MeshDrawCalls = 0;
        _objects.Gather(world);
        _windowCameras.Clear();
        _targetCameras.Clear();
        foreach (var cam in _objects.Cameras)
            (cam.TargetTexture is null ? _windowCameras : _targetCameras).Add(cam);
        _windowCameras.Sort(_cameraOrder);
        _targetCameras.Sort(_cameraOrder);

        if (_windowCameras.Count == 0)
        {
            var bg = OverlayPainter.ToRaylib(world.RenderSettings.SkyHorizonColor);
            Rl.Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
            Rl.Rlgl.ClearScreenBuffers();
        }
        foreach (var cam in _windowCameras) DrawCamera(cam, world);
        foreach (var cam in _targetCameras)
            if (!cam.TargetTexture!.IsReleased) DrawCamera(cam, world);

        _overlay.Paint(Overlay, Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight());
        Stats.OverlayCommands = Overlay.Commands.Count;
        Overlay.Clear();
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
        int width = rt?.Width ?? Rl.Raylib.GetRenderWidth(), height = rt?.Height ?? Rl.Raylib.GetRenderHeight();
        if (width <= 0 || height <= 0) return;

        var camPos = cam.Transform.Position;
        float drawDistance = MathF.Min(cam.FarClip, settings.DrawDistance);
        var view = cam.ViewMatrix;
        var proj = Projection.ForCamera(cam, drawDistance);
        var viewProj = view * proj;
        _viewMirrored = view.GetDeterminant() < 0;
        Projection.ExtractFrustum(viewProj, _frustum);
        CollectVisible(cam, camPos, drawDistance);

        var light = FindSun(out var lightColor);
        bool shadows = settings.Shadows != ShadowQuality.Off && light.CastShadows && _casters.Count > 0;
        if (shadows) shadows = DrawShadowMap(cam, settings, light.Direction);

        Rl.Rlgl.DrawRenderBatchActive();
        if (rt is null) Rl.Rlgl.DisableFramebuffer(); else Rl.Rlgl.EnableFramebuffer(TargetOf(rt).Id);
        Rl.Rlgl.Viewport(0, 0, width, height);
        Clear(cam, rt, settings, viewProj, width, height, light.Direction, lightColor);

        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rl.Rlgl.EnableDepthTest();
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.EnableBackfaceCulling();
        SetFrameUniforms(settings, camPos, drawDistance, light.Direction, lightColor, shadows);

        Rl.Rlgl.DisableColorBlend();
        foreach (var item in _opaque) DrawLit(item);
        Rl.Rlgl.EnableColorBlend();
        if (_transparent.Count > 0)
        {
            _transparent.Sort(_farToNear);
            Rl.Rlgl.DisableDepthMask();
            foreach (var item in _transparent) DrawLit(item);
            Rl.Rlgl.EnableDepthMask();
        }
        // The window's framebuffer is the one with a stencil buffer, so outlines are drawn there only.
        if (rt is null) DrawOutlines(cam, width, height, world.Screen.UiScale);

        Rl.Rlgl.DrawRenderBatchActive();
        if (rt is not null) Rl.Rlgl.DisableFramebuffer();
    }

    private void CollectVisible(Camera cam, Vector3 camPos, float drawDistance)
    {
        _opaque.Clear();
        _transparent.Clear();
        _casters.Clear();
        float maxSq = drawDistance * drawDistance;
        foreach (var r in _objects.Renderers)
        {
            if (r.Mesh is null || !cam.DrawsLayer(r.SceneObject.Layer)) continue;
            var world = r.Transform.LocalToWorld;
            var bounds = r.Mesh.LocalBounds.Transformed(world);
            var item = new DrawItem(r, world, Vector3.DistanceSquared(camPos, bounds.Center));
            if (r.CastShadows) _casters.Add(item);
            var nearest = Vector3.Clamp(camPos, bounds.Min, bounds.Max);
            if (Vector3.DistanceSquared(nearest, camPos) > maxSq || !Projection.Intersects(_frustum, bounds)) continue;
            (r.Material.IsTransparent ? _transparent : _opaque).Add(item);
        }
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

    private bool DrawShadowMap(Camera cam, RenderSettings settings, Vector3 lightDir)
    {
        int size = settings.Shadows == ShadowQuality.High ? 2048 : 1024;
        float distance = MathF.Min(settings.ShadowDistance, MathF.Min(cam.FarClip, settings.DrawDistance));
        _shadowDistance = distance;
        _shadowSplit = MathF.Min(distance, MathF.Max(NearCascadeMinimum, distance * NearCascadeFraction));
        for (int i = 0; i < _cascades.Length; i++)
        {
            var cascade = _cascades[i];
            cascade.EnsureSize(size);
            if (!cascade.IsValid) return false;
            cascade.Fit(cam, i == 0 ? _shadowSplit : distance, lightDir);
            Projection.ExtractFrustum(cascade.ViewProjection, _frustum);
            cascade.Begin();
            Rl.Rlgl.SetMatrixProjection(Matrix4x4.Identity);
            Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cascade.ViewProjection));
            SetOffset(Vector2.Zero);
            foreach (var item in _casters)
            {
                var bounds = item.Renderer.Mesh!.LocalBounds.Transformed(item.World);
                if (!Projection.Intersects(_frustum, bounds)) continue;
                Rl.Raylib.DrawMesh(_meshes.Get(item.Renderer.Mesh), _flatMaterial, Matrix4x4.Transpose(item.World));
            }
            cascade.End();
        }
        return true;
    }

    private void Clear(Camera cam, RenderTexture? rt, RenderSettings settings, Matrix4x4 viewProj, int width, int height, Vector3 sunDir, Color sunColor)
    {
        if (cam.ClearDepthOnly)
        {
            Gl.Clear(Gl.DepthBufferBit);
            return;
        }
        var clear = OverlayPainter.ToRaylib(rt is null ? settings.SkyHorizonColor : cam.ClearColor);
        Rl.Rlgl.ClearColor(clear.R, clear.G, clear.B, clear.A);
        Rl.Rlgl.ClearScreenBuffers();
        // Off-screen cameras (thumbnails) keep their clear colour, which may be transparent; the window gets the sky.
        if (rt is not null) return;

        Matrix4x4.Invert(viewProj, out var inverse);
        Rl.Raylib.SetShaderValueMatrix(_skyShader, _skyInverseLoc, Matrix4x4.Transpose(inverse));
        SetValue(_skyShader, _skySizeLoc, new Vector2(width, height));
        SetValue(_skyShader, _skyTopLoc, Rgb(settings.SkyTopColor));
        SetValue(_skyShader, _skyHorizonLoc, Rgb(settings.SkyHorizonColor));
        SetValue(_skyShader, _skySunDirLoc, sunDir);
        SetValue(_skyShader, _skySunColorLoc, Rgb(sunColor));
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, width, height, 0, -1, 1)));
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rl.Rlgl.DisableDepthTest();
        Rl.Raylib.BeginShaderMode(_skyShader);
        Rl.Raylib.DrawRectangle(0, 0, width, height, Rl.Color.White);
        Rl.Raylib.EndShaderMode();
        Rl.Rlgl.DrawRenderBatchActive();
    }

    private void SetFrameUniforms(RenderSettings settings, Vector3 camPos, float drawDistance, Vector3 lightDir, Color lightColor, bool shadows)
    {
        var s = _litShader;
        SetValue(s, _lit.LightDirection, lightDir);
        SetValue(s, _lit.LightColor, Rgb(lightColor));
        SetValue(s, _lit.Ambient, Rgb(settings.AmbientColor));
        SetValue(s, _lit.Sky, Rgb(settings.SkyTopColor));
        SetValue(s, _lit.ViewPosition, camPos);
        SetValue(s, _lit.FogColor, Rgb(settings.FogColor));
        SetValue(s, _lit.FogRange, new Vector2(drawDistance * 0.45f, drawDistance));
        int radius = !shadows ? 0 : settings.Shadows == ShadowQuality.High ? 2 : 1;
        SetValue(s, _lit.ShadowRadius, radius);
        if (shadows)
        {
            for (int i = 0; i < _cascades.Length; i++)
            {
                Rl.Raylib.SetShaderValueMatrix(s, _lit.LightViewProjection[i], Matrix4x4.Transpose(_cascades[i].ViewProjection));
                SetValue(s, _lit.ShadowNormalOffset[i], _cascades[i].TexelWorldSize * 1.5f);
            }
            SetValue(s, _lit.ShadowTexel, 1f / _cascades[0].Size);
            SetValue(s, _lit.ShadowRanges, new Vector3(_shadowSplit, _shadowDistance * 0.8f, _shadowDistance));
        }
        // Each shadow sampler must always have a depth texture on its unit: GL refuses a draw where a
        // depth-compare sampler and a colour sampler share a unit.
        for (int i = 0; i < _cascades.Length; i++)
        {
            if (!_cascades[i].IsValid) _cascades[i].EnsureSize(PlaceholderShadowSize);
            _litMaterial.Maps[(int)Rl.MaterialMapIndex.Metalness + i].Texture = _cascades[i].DepthTexture;
        }
    }

    private void DrawLit(in DrawItem item)
    {
        var r = item.Renderer;
        var m = r.Material;
        var maps = _litMaterial.Maps;
        maps[(int)Rl.MaterialMapIndex.Albedo].Color = OverlayPainter.ToRaylib(m.Color);
        maps[(int)Rl.MaterialMapIndex.Albedo].Texture = m.Texture is null ? _white : _textures.Get(m.Texture);
        SetValue(_litShader, _lit.Emission, Rgb(m.Emission));
        SetValue(_litShader, _lit.Smoothness, Math.Clamp(m.Smoothness, 0f, 1f));
        SetValue(_litShader, _lit.Unlit, m.Unlit ? 1f : 0f);
        // A mirroring scale (or a mirrored view) turns the winding around; swapping which winding is front
        // keeps both culling and the shader's front-facing test right.
        bool mirrored = item.World.GetDeterminant() < 0 != _viewMirrored;
        if (mirrored) { Rl.Rlgl.DrawRenderBatchActive(); Gl.FrontFace(Gl.Clockwise); }
        Rl.Raylib.DrawMesh(_meshes.Get(r.Mesh!), _litMaterial, Matrix4x4.Transpose(item.World));
        if (mirrored) { Rl.Rlgl.DrawRenderBatchActive(); Gl.FrontFace(Gl.CounterClockwise); }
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
                    _outlined.Add(new DrawItem(r, r.Transform.LocalToWorld, 0));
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
        foreach (var item in _outlined) Rl.Raylib.DrawMesh(_meshes.Get(item.Renderer.Mesh!), _flatMaterial, Matrix4x4.Transpose(item.World));
        Rl.Rlgl.EnableBackfaceCulling();
    }

    private void SetOffset(Vector2 ndc) => SetValue(_flatShader, _flatOffsetLoc, ndc);

    // ---- helpers ----

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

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
        _font.Dispose();
        // The materials share the shaders; freeing the shaders and the map arrays is all they own.
        Rl.Raylib.UnloadShader(_litShader);
        Rl.Raylib.UnloadShader(_flatShader);
        Rl.Raylib.UnloadShader(_skyShader);
        Rl.Raylib.MemFree(_litMaterial.Maps);
        Rl.Raylib.MemFree(_flatMaterial.Maps);
    }

    private readonly record struct DrawItem(MeshRenderer Renderer, Matrix4x4 World, float DistanceSquared);

    private sealed class CameraDepthOrder : IComparer<Camera>
    {
        public int Compare(Camera? a, Camera? b) => a!.Depth.CompareTo(b!.Depth);
    }

    private sealed class FarToNear : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    }

    /// <summary>Uniform locations of the lit program.</summary>
    private sealed class LitLocations
    {
        public readonly int LightDirection, LightColor, Ambient, Sky, ViewPosition, FogColor, FogRange;
        public readonly int ShadowRadius, ShadowTexel, ShadowRanges;
        public readonly int[] ShadowNormalOffset, LightViewProjection;
        public readonly int Emission, Smoothness, Unlit;

        public LitLocations(Rl.Shader s)
        {
            int L(string name) => Rl.Raylib.GetShaderLocation(s, name);
            LightDirection = L("lightDirection");
            LightColor = L("lightColor");
            Ambient = L("ambientColor");
            Sky = L("skyColor");
            ViewPosition = L("viewPosition");
            FogColor = L("fogColor");
            FogRange = L("fogRange");
            ShadowRadius = L("shadowRadius");
            ShadowTexel = L("shadowTexel");
            ShadowRanges = L("shadowRanges");
            ShadowNormalOffset = [L("shadowNormalOffsetNear"), L("shadowNormalOffsetFar")];
            LightViewProjection = [L("lightViewProjectionNear"), L("lightViewProjectionFar")];
            Emission = L("emission");
            Smoothness = L("smoothness");
            Unlit = L("unlit");
        }
    }
}
