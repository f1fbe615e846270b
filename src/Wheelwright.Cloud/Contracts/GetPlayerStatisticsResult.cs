namespace Wheelwright.Cloud.Contracts;

/// <summary>The caller's values in the current version of each statistic; statistics without a value are left out.</summary>
public sealed record GetPlayerStatisticsResult(IReadOnlyList<StatisticValue> Statistics);
