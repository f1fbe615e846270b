using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Wheelwright.Cloud.Server.Core;

namespace Wheelwright.Cloud.Server.Hosting;

/// <summary>
/// Runs the statistic resets when they fall due. Every server runs one; the store's lock and due-time check make
/// each reset happen once however many servers share the database.
/// </summary>
internal sealed class StatisticResets(StatisticsCore statistics, TimeProvider time, ILogger<StatisticResets> log) : BackgroundService
{
    /// <summary>The longest sleep, so a schedule changed in the database or by another server is picked up soon.</summary>
    public static readonly TimeSpan MaxSleep = TimeSpan.FromMinutes(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                var sleep = MaxSleep;
                try
                {
                    await statistics.RunDueResetsAsync(stoppingToken);
                    if (await statistics.EarliestResetAsync(stoppingToken) is { } next)
                    {
                        sleep = TimeSpan.FromTicks(Math.Clamp((next - time.GetUtcNow()).Ticks, TimeSpan.FromSeconds(1).Ticks, MaxSleep.Ticks));
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Resetting statistics failed; trying again in a minute");
                }

                await Task.Delay(sleep, time, stoppingToken);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
