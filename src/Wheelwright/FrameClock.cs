using System.Diagnostics;

namespace Wheelwright;

/// <summary>Wall-clock time of each frame, for the run report.</summary>
internal sealed class FrameClock
{
    private readonly List<double> _frameMs = new();
    private long _start;

    public IReadOnlyList<double> FrameMs => _frameMs;
    public void Begin() => _start = Stopwatch.GetTimestamp();
    public void End() => _frameMs.Add(Stopwatch.GetElapsedTime(_start).TotalMilliseconds);
    public void AddAll(IEnumerable<double> frameMs) => _frameMs.AddRange(frameMs);

    /// <summary>The value below which the given fraction of frames fall (nearest rank).</summary>
    public double Percentile(double fraction)
    {
        if (_frameMs.Count == 0) return 0;
        var sorted = _frameMs.Order().ToArray();
        int rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
