using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Wheelwright;

/// <summary>Wall-clock time of each frame, for the run report.</summary>
internal sealed class FrameClock
{
    /// <summary>One frame's time at 60 frames a second, and at 30.</summary>
    public const double FrameBudgetMs = 1000.0 / 60, HalfRateBudgetMs = 1000.0 / 30;

    /// <summary>How many of the slowest frames the report names.</summary>
    public const int SlowestListed = 10;

    private readonly List<(int Frame, double Ms)> _frames = new();
    private long _start;

    public IReadOnlyList<(int Frame, double Ms)> Frames => _frames;
    public void Begin() => _start = Stopwatch.GetTimestamp();
    public void End() => _frames.Add((_frames.Count, Stopwatch.GetElapsedTime(_start).TotalMilliseconds));
    public void AddAll(IEnumerable<(int Frame, double Ms)> frames) => _frames.AddRange(frames);

    /// <summary>The value below which the given fraction of frames fall (nearest rank).</summary>
    public double Percentile(double fraction)
    {
        if (_frames.Count == 0) return 0;
        var sorted = _frames.Select(f => f.Ms).Order().ToArray();
        int rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public double Max => _frames.Count == 0 ? 0 : _frames.Max(f => f.Ms);

    public int CountOver(double ms) => _frames.Count(f => f.Ms > ms);

    /// <summary>
    /// The slowest frames, slowest first, each with its frame number (as a UI step counts it), so a hitch can be
    /// matched to what the run did at that frame.
    /// </summary>
    public JsonArray Slowest(int count) => new(_frames.OrderByDescending(f => f.Ms).ThenBy(f => f.Frame).Take(count)
        .Select(f => (JsonNode)new JsonObject { ["frame"] = f.Frame, ["ms"] = Math.Round(f.Ms, 3) }).ToArray());
}
