namespace Wheelwright.Engine;

/// <summary>The window's size in pixels and its scale relative to the 1280×720 reference layout.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Pixels per reference unit: UI sizes authored for 720p are multiplied by this.</summary>
    public float UiScale => MathF.Max(0.5f, MathF.Min(Width / 1280f, Height / 720f));
}
