namespace Wheelwright.Cloud.Contracts;

/// <summary>The caller's statistics: the named ones, or all when <see cref="StatisticNames"/> is absent.</summary>
public sealed record GetPlayerStatisticsRequest(IReadOnlyList<string>? StatisticNames = null);
