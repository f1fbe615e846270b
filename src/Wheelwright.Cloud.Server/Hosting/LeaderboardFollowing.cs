using Microsoft.Extensions.Hosting;
using Wheelwright.Cloud.Server.Core.Leaderboards;

namespace Wheelwright.Cloud.Server.Hosting;

/// <summary>
/// Keeps the leaderboards in memory following what other servers sharing the database write. Runs on the real
/// clock: how soon another server's write shows is about wall time, whatever clock the game rules run on.
/// </summary>
internal sealed class LeaderboardFollowing(LeaderboardMemory boards, TimeSpan interval) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                await boards.CatchUpAsync(stoppingToken);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
