namespace Wheelwright.Cloud.Contracts;

/// <summary>The leaderboard of a statistic from a zero-based position, <see cref="MaxResultsCount"/> entries (10 when absent, at most 100).</summary>
public sealed record GetLeaderboardRequest(string StatisticName, int StartPosition = 0, int? MaxResultsCount = null);
