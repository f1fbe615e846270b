namespace Wheelwright.Cloud.Contracts;

/// <summary>One statistic of a player at its current version.</summary>
public sealed record StatisticValue(string StatisticName, int Value, int Version);
