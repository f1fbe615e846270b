namespace Wheelwright.Cloud.Contracts;

/// <summary>A batch of 1 to 100 analytics events of the caller.</summary>
public sealed record WriteEventsRequest(IReadOnlyList<AnalyticsEvent> Events);
