namespace Wheelwright.Engine.Raylib;

/// <summary>What a host run did: frames run and, when measured, each frame's CPU+GPU time in milliseconds.</summary>
public sealed class RaylibRunReport(int frames, IReadOnlyList<double> frameMilliseconds)
{
    public int Frames { get; } = frames;
    public IReadOnlyList<double> FrameMilliseconds { get; } = frameMilliseconds;

    /// <summary>Median frame time, or NaN when frames were not measured.</summary>
    public double FrameMsMedian => Percentile(0.5);

    /// <summary>99th-percentile frame time, or NaN when frames were not measured.</summary>
    public double FrameMsP99 => Percentile(0.99);

    private double Percentile(double p)
    {
        if (FrameMilliseconds.Count == 0) return double.NaN;
        var sorted = FrameMilliseconds.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
