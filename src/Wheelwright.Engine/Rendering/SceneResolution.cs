namespace Wheelwright.Engine;

/// <summary>The size the 3D scene is drawn at for a window and a <see cref="RenderSettings.RenderScale"/>.</summary>
public static class SceneResolution
{
    /// <summary>Below this the picture turns to mush; above 1 nothing is gained for the fill it costs.</summary>
    public const float MinimumScale = 0.5f;

    /// <summary>
    /// The window's size times the scale (kept within <see cref="MinimumScale"/>…1), rounded to whole pixels and
    /// at least one each way; the shape stays the window's to within a pixel, so the camera's projection fits.
    /// </summary>
    public static (int Width, int Height) For(int windowWidth, int windowHeight, float scale)
    {
        float s = float.IsFinite(scale) ? Math.Clamp(scale, MinimumScale, 1f) : 1f;
        if (s >= 1f) return (windowWidth, windowHeight);
        return (Math.Max(1, (int)MathF.Round(windowWidth * s)), Math.Max(1, (int)MathF.Round(windowHeight * s)));
    }

}
