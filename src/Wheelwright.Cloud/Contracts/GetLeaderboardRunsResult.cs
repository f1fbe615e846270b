namespace Wheelwright.Cloud.Contracts;

/// <summary>The players asked about whose current score has its verified run kept, for others to race.</summary>
public sealed record GetLeaderboardRunsResult(IReadOnlyList<string> PlayerIds);
