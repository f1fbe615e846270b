namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// Leaderboard rows with the statistic's current version and its next scheduled reset (absent when it never resets).
/// Ties keep the order in which the players reached the value, then the player id.
/// </summary>
public sealed record GetLeaderboardResult(IReadOnlyList<PlayerLeaderboardEntry> Leaderboard, int Version, DateTimeOffset? NextReset = null);
