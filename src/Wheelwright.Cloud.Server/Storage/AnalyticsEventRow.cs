namespace Wheelwright.Cloud.Server.Storage;

/// <summary>An analytics event to store; parameters are kept as their JSON text. A row with an id is kept once per player.</summary>
internal sealed record AnalyticsEventRow(string Name, long EventTime, string? Parameters, string? EventId = null);
