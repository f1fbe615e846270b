using System.Numerics;

namespace Wheelwright.Engine;

/// <summary>Renderer with no device: walks and culls the same visible set as the real one, counts, and returns blank pictures.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    public ITextMeasurer Text { get; } = new ApproximateTextMeasurer();
    public DrawList2D Overlay { get; } = new();
    public RenderStats Stats { get; } = new();

    private readonly FrameObjects _objects = new();
    private readonly VisibleSet _visible = new();
    private readonly StaticBatches _batches = new();

    /// <summary>
    /// Walks and counts the visible set each frame (on by default); off where nobody reads the counts, such as a
    /// replay that only wants the run's outcome.
    /// </summary>
    public bool CountsDraws { get; init; } = true;

    public void Render(GameWorld world)
    {
        Stats.Reset();
        if (!CountsDraws)
        {
            Overlay.Clear();
            return;
        }
        _objects.Gather(world);
        _batches.Update(_objects.Renderers);
        foreach (var camera in _objects.Cameras) Walk(camera, world.RenderSettings);
        Stats.OverlayCommands = Overlay.Commands.Count;
        Overlay.Clear();
    }

    /// <summary>The CPU side of one camera as the window back end does it, counting what would be drawn.</summary>
    private void Walk(Camera camera, RenderSettings settings)
    {
        Stats.Cameras++;
        float drawDistance = MathF.Min(camera.FarClip, settings.DrawDistance);
        float shadowDistance = settings.Shadows == ShadowQuality.Off ? 0f : MathF.Min(settings.ShadowDistance, drawDistance);
        _visible.Collect(_objects.Renderers, camera, drawDistance, shadowDistance, _batches);
        Stats.Culled += _visible.Culled;
        foreach (var item in _visible.Casters) Stats.Count(RenderPass.Shadow, item.Mesh.TriangleCount);
        foreach (var item in _visible.Opaque) Stats.Count(RenderPass.Opaque, item.Mesh.TriangleCount);
        foreach (var item in _visible.Transparent) Stats.Count(RenderPass.Transparent, item.Mesh.TriangleCount);
        Stats.MeshDrawCalls += _visible.Opaque.Count + _visible.Transparent.Count;
    }

    public void RenderCamera(Camera camera) => Stats.Cameras++;
    public RenderTexture CreateRenderTexture(int width, int height, int depthBits) => new(width, height, depthBits);
    public Texture2D ReadPixels(RenderTexture source, TextureFormat format) => new(source.Width, source.Height, format);
    public Texture2D CaptureScreen() => new(1, 1, TextureFormat.Rgba32);

    /// <summary>Average glyph width of a proportional sans font; close enough for headless layout.</summary>
    private sealed class ApproximateTextMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
    }
}
