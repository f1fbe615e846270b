using System.Text.Json;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>Keeps analytics events in the database, each with the player who sent it.</summary>
internal sealed class AnalyticsCore(IAccountStore store, TimeProvider time)
{
    public async Task<WriteEventsResult> WriteAsync(PlayerSession caller, IReadOnlyList<AnalyticsEvent> events, CancellationToken ct)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var rows = events
            .Select(e => new AnalyticsEventRow(
                e.Name,
                e.Timestamp?.ToUnixTimeMilliseconds() ?? now,
                e.Parameters is null ? null : JsonSerializer.Serialize(e.Parameters),
                IdOf(e)))
            .ToList();
        await store.WriteEventsAsync(caller.PlayerId, now, rows, ct);

        // Events already held count as accepted: the sender may note them as sent.
        return new WriteEventsResult(rows.Count);
    }

    /// <summary>The member, else a text parameter of the same name.</summary>
    public static string? IdOf(AnalyticsEvent e) =>
        e.EventId ?? (e.Parameters?.TryGetValue(AnalyticsEvent.EventIdParameter, out var value) == true && value.ValueKind == JsonValueKind.String ? value.GetString() : null);
}
