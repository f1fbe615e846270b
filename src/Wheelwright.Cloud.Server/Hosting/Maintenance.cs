using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Wheelwright.Cloud.Server.Core;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Hosting;

/// <summary>Drops expired sessions, recovery tokens, segment cursors, idempotency records and old removal notes at start and every hour.</summary>
internal sealed class Maintenance(ICloudStore store, TimeProvider time, ServerOptions options, ILogger<Maintenance> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1), time);
        try
        {
            do
            {
                try
                {
                    var removed = await store.DeleteExpiredAsync(
                        time.GetUtcNow().ToUnixTimeMilliseconds(), (long)options.SessionLifetime.TotalMilliseconds, stoppingToken);
                    if (removed > 0)
                    {
                        log.LogInformation("Removed {Count} expired sessions, tokens, cursors and records", removed);
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Removing expired rows failed; trying again in an hour");
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
