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
        var renderers = world.Tracked<MeshRenderer>();
        var cameras = world.Tracked<Camera>();
        int cameraCount = cameras.Count;
        int draws = 0;
        // One pass over the renderers (there are hundreds, the cameras are few), counting locally.
        if (cameraCount > 0)
        {
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (r.Mesh is null) continue;
                int layer = r.SceneObject.Layer;
                for (int c = 0; c < cameraCount; c++)
                    if (cameras[c].DrawsLayer(layer)) draws++;
            }
        }
        Stats.Cameras = cameraCount;
        Stats.MeshDrawCalls = draws;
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
