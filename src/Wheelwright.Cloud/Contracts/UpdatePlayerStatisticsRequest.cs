namespace Wheelwright.Cloud.Contracts;

/// <summary>Update 1 to 25 of the caller's statistics at once.</summary>
public sealed record UpdatePlayerStatisticsRequest(IReadOnlyList<StatisticUpdate> Statistics);
