using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Core;

namespace Wheelwright.Cloud.Server.Api;

/// <summary>The caller's statistics and the leaderboards made of them.</summary>
internal static class StatisticsEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var statistics = app.ServiceProvider.GetRequiredService<StatisticsCore>();
        var runs = app.ServiceProvider.GetRequiredService<RunsCore>();

        app.MapOperation(
            CloudRoutes.UpdatePlayerStatistics,
            (v, r) =>
            {
                v.Check(nameof(r.Statistics), r.Statistics.Count is < 1 or > StatisticsCore.MaxUpdates ? $"statistics must hold 1 to {StatisticsCore.MaxUpdates} values" : null);
                foreach (var update in r.Statistics.Take(StatisticsCore.MaxUpdates))
                {
                    v.Check(nameof(r.Statistics), update is null ? "statistics must not hold null" : FieldRules.Id("each statisticName", update.StatisticName));
                }

                v.Check(nameof(r.Statistics), r.Statistics.Where(u => u is not null).GroupBy(u => u.StatisticName).Any(g => g.Count() > 1) ? "name each statistic once" : null);
            },
            c =>
            {
                runs.RequireNoProof(c.Player, c.Request);
                return statistics.UpdateAsync(c.Player, c.Request, c.Ct);
            });

        app.MapOperation(
            CloudRoutes.SubmitRun,
            (v, r) => v.Id(nameof(r.StatisticName), r.StatisticName)
                .Check(nameof(r.Recording), string.IsNullOrEmpty(r.Recording) || r.Recording.Length > RunsCore.MaxRecordingLength
                    ? $"recording must be a text of 1 to {RunsCore.MaxRecordingLength} characters" : null),
            c => runs.SubmitAsync(c.Player, c.Request, c.Ct));

        app.MapOperation(
            CloudRoutes.GetLeaderboardRuns,
            (v, r) =>
            {
                v.Id(nameof(r.StatisticName), r.StatisticName)
                    .Check(nameof(r.PlayerIds), r.PlayerIds.Count is 0 or > RunsCore.MaxRunPlayers ? $"playerIds must name 1 to {RunsCore.MaxRunPlayers} players" : null);
                foreach (var id in r.PlayerIds.Take(RunsCore.MaxRunPlayers))
                {
                    v.Check(nameof(r.PlayerIds), id is null ? "playerIds must not hold null" : FieldRules.Id("each playerId", id));
                }
            },
            c => runs.GetHoldersAsync(c.Request, c.Ct));

        app.MapOperation(
            CloudRoutes.GetRun,
            (v, r) => v.Id(nameof(r.StatisticName), r.StatisticName).Id(nameof(r.PlayerId), r.PlayerId),
            c => runs.GetAsync(c.Request, c.Ct));

        app.MapOperation(
            CloudRoutes.GetPlayerStatistics,
            (v, r) =>
            {
                if (r.StatisticNames is { } names)
                {
                    v.Check(nameof(r.StatisticNames), names.Count > StatisticsCore.MaxUpdates ? $"statisticNames may name at most {StatisticsCore.MaxUpdates}" : null);
                    foreach (var name in names.Take(StatisticsCore.MaxUpdates))
                    {
                        v.Check(nameof(r.StatisticNames), name is null ? "statisticNames must not hold null" : FieldRules.Id("each statisticName", name));
                    }
                }
            },
            c => statistics.GetAsync(c.Player, c.Request.StatisticNames, c.Ct));

        app.MapOperation(
            CloudRoutes.GetLeaderboard,
            (v, r) => v.Id(nameof(r.StatisticName), r.StatisticName)
                .Range(nameof(r.StartPosition), r.StartPosition, 0, StatisticsCore.MaxStartPosition)
                .Range(nameof(r.MaxResultsCount), r.MaxResultsCount, 1, StatisticsCore.MaxLeaderboardSize),
            c => statistics.GetLeaderboardAsync(c.Request, c.Ct));

        app.MapOperation(
            CloudRoutes.GetLeaderboardAroundPlayer,
            (v, r) => v.Id(nameof(r.StatisticName), r.StatisticName).Range(nameof(r.MaxResultsCount), r.MaxResultsCount, 1, StatisticsCore.MaxLeaderboardSize),
            c => statistics.GetLeaderboardAroundAsync(c.Player, c.Request, c.Ct));
    }
}
