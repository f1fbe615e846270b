using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Core;

namespace Wheelwright.Cloud.Server.Api;

/// <summary>Operations that need the administrative key.</summary>
internal static class AdminEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var admin = app.ServiceProvider.GetRequiredService<AdminCore>();
        var titleData = app.ServiceProvider.GetRequiredService<TitleDataCore>();

        app.MapOperation(
            CloudRoutes.GetPlayersInSegment,
            (v, r) => v.Id(nameof(r.SegmentId), r.SegmentId)
                .Range(nameof(r.MaxBatchSize), r.MaxBatchSize, 1, AdminCore.MaxBatchSize)
                .Range(nameof(r.SecondsToLive), r.SecondsToLive, 1, AdminCore.MaxSecondsToLive)
                .Check(nameof(r.ContinuationToken), r.ContinuationToken is { } t ? FieldRules.Id("continuationToken", t) : null),
            c => admin.GetPlayersInSegmentAsync(c.Request, c.Ct));

        app.MapOperation(
            CloudRoutes.GetPlayerCombinedInfo,
            (v, r) => v.Id(nameof(r.PlayerId), r.PlayerId),
            c => admin.GetPlayerCombinedInfoAsync(c.Request, c.Ct));

        app.MapOperation(
            CloudRoutes.DeletePlayer,
            (v, r) => v.Id(nameof(r.PlayerId), r.PlayerId),
            c => admin.DeletePlayerAsync(c.Request.PlayerId, c.Ct));

        app.MapOperation(
            CloudRoutes.BanPlayer,
            (v, r) => v.Id(nameof(r.PlayerId), r.PlayerId)
                .Check(nameof(r.BannedUntil), r.BannedUntil is { } until && (until.Year < 2000 || until.Year > 9000) ? "bannedUntil must be a time between the years 2000 and 9000; leave it out to ban for good" : null),
            c => admin.BanPlayerAsync(c.Request.PlayerId, c.Request.BannedUntil, c.Ct));

        app.MapOperation(
            CloudRoutes.UnbanPlayer,
            (v, r) => v.Id(nameof(r.PlayerId), r.PlayerId),
            c => admin.UnbanPlayerAsync(c.Request.PlayerId, c.Ct));

        app.MapOperation(
            CloudRoutes.SetTitleData,
            (v, r) => v.Id(nameof(r.Key), r.Key)
                .Check(nameof(r.Value), r.Value is { } value && value.Contains('\0') ? "value must not contain NUL characters" : null),
            c => titleData.SetAsync(c.Request.Key, c.Request.Value, c.Ct));
    }
}
