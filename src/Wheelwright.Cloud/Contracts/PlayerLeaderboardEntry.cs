namespace Wheelwright.Cloud.Contracts;

/// <summary>One row of a leaderboard: zero-based position, the player's account id, display name and value.</summary>
public sealed record PlayerLeaderboardEntry(int Position, string PlayerId, string? DisplayName, int StatValue);
