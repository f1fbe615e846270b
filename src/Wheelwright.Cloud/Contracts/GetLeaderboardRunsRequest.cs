namespace Wheelwright.Cloud.Contracts;

/// <summary>Which of these players (1 to 100, as a leaderboard page shows them) have the run behind their score kept.</summary>
public sealed record GetLeaderboardRunsRequest(string StatisticName, IReadOnlyList<string> PlayerIds);
