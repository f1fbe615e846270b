namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// The part of a leaderboard around the caller, <see cref="MaxResultsCount"/> entries (10 when absent, at most 100).
/// A caller without a value is placed after everyone, with value 0.
/// </summary>
public sealed record GetLeaderboardAroundPlayerRequest(string StatisticName, int? MaxResultsCount = null);
