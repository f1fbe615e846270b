namespace Wheelwright.Cloud.Contracts;

/// <summary>The verified run behind a player's current score on a leaderboard.</summary>
public sealed record GetRunRequest(string StatisticName, string PlayerId);
