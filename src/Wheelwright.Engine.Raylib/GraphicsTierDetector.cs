namespace Wheelwright.Engine.Raylib;

/// <summary>The graphics tier (0 weakest to 2) of the device behind a GL renderer name.</summary>
public static class GraphicsTierDetector
{
    // Software rasterisers: everything is shaded on the CPU, so they count as the weakest tier.
    private static readonly string[] Software = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe", "swiftshader", "microsoft basic render", "gdi generic"];

    public static int TierOf(string rendererName)
    {
        if (string.IsNullOrWhiteSpace(rendererName)) return 0;
        foreach (var name in Software)
            if (rendererName.Contains(name, StringComparison.OrdinalIgnoreCase)) return 0;
        return 2;
    }
}
