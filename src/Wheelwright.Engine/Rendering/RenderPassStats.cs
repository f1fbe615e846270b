namespace Wheelwright.Engine;

/// <summary>What one pass of the last frame cost: draw calls, triangles and, where the device can time it, milliseconds.</summary>
public struct RenderPassStats
{
    public int DrawCalls;
    public long Triangles;

    /// <summary>Device time of the pass, or NaN when it was not measured.</summary>
    public double Milliseconds;
}
