namespace Wheelwright.Cloud.Contracts;

/// <summary>A new value for one statistic; the statistic's aggregation decides what is kept.</summary>
public sealed record StatisticUpdate(string StatisticName, int Value);
