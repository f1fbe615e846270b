using Wheelwright.Cloud.Contracts;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// Events read from the analytics file, each with the id of its line and the byte position after it; the position
/// where reading stopped; and the lines that could not be read (skipped, kept for the log).
/// </summary>
internal sealed record AnalyticsBatch(IReadOnlyList<AnalyticsBatch.Line> Events, long End, IReadOnlyList<string> Unreadable)
{
    public sealed record Line(string Id, AnalyticsEvent Event, long End);
}
