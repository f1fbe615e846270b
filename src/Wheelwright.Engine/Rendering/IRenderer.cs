using System.Numerics;

namespace Wheelwright.Engine;

/// <summary>Measures text in the UI font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of text at a font size in pixels.</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>Draws the world. The window back end draws for real; the headless one only counts.</summary>
public interface IRenderer
{
    /// <summary>Renders every enabled camera (window cameras by depth, then off-screen ones) and the 2D overlay.</summary>
    void Render(GameWorld world);

    /// <summary>Renders one camera into its target texture now (thumbnails).</summary>
    void RenderCamera(Camera camera);

    RenderTexture CreateRenderTexture(int width, int height, int depthBits);

    /// <summary>Reads a rectangle of a render target back into a new texture of the given format.</summary>
    Texture2D ReadPixels(RenderTexture source, TextureFormat format);

    /// <summary>Captures the window as 8-bit RGBA (headless: a blank picture).</summary>
    Texture2D CaptureScreen();

    ITextMeasurer Text { get; }

    /// <summary>The 2D layer of this frame; cleared by the renderer after drawing.</summary>
    DrawList2D Overlay { get; }

    RenderStats Stats { get; }
}
