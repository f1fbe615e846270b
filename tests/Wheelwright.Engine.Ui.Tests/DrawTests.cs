using System.Numerics;
using Xunit;

namespace Wheelwright.Engine.Ui.Tests;

public class DrawTests
{
    /// <summary>Keeps the overlay of the last frame instead of clearing it.</summary>
    private sealed class CapturingRenderer : IRenderer
    {
        private readonly HeadlessRenderer _inner = new();
        public List<DrawCommand> LastFrame { get; } = new();
        public ITextMeasurer Text => _inner.Text;
        public DrawList2D Overlay => _inner.Overlay;
        public RenderStats Stats => _inner.Stats;

        public void Render(GameWorld world)
        {
            LastFrame.Clear();
            LastFrame.AddRange(Overlay.Commands);
            _inner.Render(world);
        }

        public void RenderCamera(Camera camera) => _inner.RenderCamera(camera);
        public RenderTexture CreateRenderTexture(int width, int height, int depthBits) => _inner.CreateRenderTexture(width, height, depthBits);
        public Texture2D ReadPixels(RenderTexture source, TextureFormat format) => _inner.ReadPixels(source, format);
        public Texture2D CaptureScreen() => _inner.CaptureScreen();
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_in_device_pixels_and_a_list_draws_only_what_shows()
    {
        using var t = new UiTestWorld(1920, 1080);
        var renderer = new CapturingRenderer();
        t.World.Renderer = renderer;
        var top = UiBuilder.Canvas(t.World.ActiveScene, "Top", 5);
        top.Image(Color.Black, "TopImage").Place(AnchorPreset.TopLeft, new Vector2(10, 10));
        t.Canvas.Image(Color.White, "BottomImage").Place(AnchorPreset.TopLeft, new Vector2(10, 10));
        var area = t.Canvas.Group("Area").Place(AnchorPreset.TopLeft, new Vector2(200, 100), new Vector2(0, 100));
        area.ScrollView(out var content, spacing: 0);
        for (int i = 0; i < 100; i++) content.Label($"Entry {i}").Size(0, 50);
        t.Step();

        var fills = renderer.LastFrame.Where(c => c.Kind == DrawCommandKind.FillRect).ToList();
        Assert.Equal((Color.White, Color.Black), (fills[0].Color, fills[^1].Color));
        Assert.Equal(new Rect(0, 0, 15, 15), fills[0].Rect);
        var texts = renderer.LastFrame.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text).ToList();
        Assert.Equal(new[] { "Entry 0", "Entry 1" }, texts);
        Assert.Equal(30, renderer.LastFrame.First(c => c.Kind == DrawCommandKind.Text).FontSize);
        Assert.Equal(renderer.LastFrame.Count(c => c.Kind == DrawCommandKind.PushClip), renderer.LastFrame.Count(c => c.Kind == DrawCommandKind.PopClip));
    }
}
