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
                e.Parameters is null ? null : JsonSerializer.Serialize(e.Parameters)))
            .ToList();
        await store.WriteEventsAsync(caller.PlayerId, now, rows, ct);
        return new WriteEventsResult(rows.Count);
    }
}
