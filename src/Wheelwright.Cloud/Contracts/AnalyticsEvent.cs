using System.Text.Json;

namespace Wheelwright.Cloud.Contracts;

/// <summary>One analytics event; <see cref="Timestamp"/> defaults to the time the server receives it.</summary>
public sealed record AnalyticsEvent(
    string Name,
    DateTimeOffset? Timestamp = null,
    IReadOnlyDictionary<string, JsonElement>? Parameters = null);
