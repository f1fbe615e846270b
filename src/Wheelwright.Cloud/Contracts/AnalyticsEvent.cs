using System.Text.Json;

namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// One analytics event; <see cref="Timestamp"/> defaults to the time the server receives it. An event with an
/// <see cref="EventId"/> (or, from older senders, a text parameter "eventId") is stored once per player however often
/// it is sent, so a batch can be sent again when the sender does not know whether it arrived.
/// </summary>
public sealed record AnalyticsEvent(
    string Name,
    DateTimeOffset? Timestamp = null,
    IReadOnlyDictionary<string, JsonElement>? Parameters = null,
    string? EventId = null)
{
    /// <summary>The parameter older senders carry the id in.</summary>
    public const string EventIdParameter = "eventId";
}
