namespace Wheelwright.Engine.Raylib;

/// <summary>
/// What a host run did: frames run and, when measured, each frame's CPU+GPU time in milliseconds with its frame
/// number (counted from 0; the frames that timed their passes are left out, so numbers can skip).
/// </summary>
public sealed class RaylibRunReport(int frames, IReadOnlyList<(int Frame, double Ms)> frameTimes)
{
    public int Frames { get; } = frames;
    public IReadOnlyList<(int Frame, double Ms)> FrameTimes { get; } = frameTimes;

    /// <summary>Median frame time, or NaN when frames were not measured.</summary>
    public double FrameMsMedian => Percentile(0.5);

    /// <summary>99th-percentile frame time, or NaN when frames were not measured.</summary>
    public double FrameMsP99 => Percentile(0.99);

    private double Percentile(double p)
    {
        if (FrameTimes.Count == 0) return double.NaN;
        var sorted = FrameTimes.Select(f => f.Ms).Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
