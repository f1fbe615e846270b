namespace Wheelwright.Cloud.Server.Storage;

/// <summary>An analytics event to store; parameters are kept as their JSON text.</summary>
internal sealed record AnalyticsEventRow(string Name, long EventTime, string? Parameters);
