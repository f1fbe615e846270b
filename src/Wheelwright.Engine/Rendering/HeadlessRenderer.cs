using System.Numerics;

namespace Wheelwright.Engine;

/// <summary>Renderer with no device: walks the same visible set as the real one, counts, and returns blank pictures.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    public ITextMeasurer Text { get; } = new ApproximateTextMeasurer();
    public DrawList2D Overlay { get; } = new();
    public RenderStats Stats { get; } = new();

    public void Render(GameWorld world)
    {
        Stats.Cameras = 0;
        Stats.MeshDrawCalls = 0;
        var renderers = world.Tracked<MeshRenderer>();
        var cameras = world.Tracked<Camera>();
        for (int c = 0; c < cameras.Count; c++)
        {
            var cam = cameras[c];
            Stats.Cameras++;
            for (int i = 0; i < renderers.Count; i++)
                if (renderers[i].Mesh is not null && cam.DrawsLayer(renderers[i].SceneObject.Layer)) Stats.MeshDrawCalls++;
        }
        Stats.OverlayCommands = Overlay.Commands.Count;
        Overlay.Clear();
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
