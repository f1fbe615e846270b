using Microsoft.Extensions.Logging;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Core.Leaderboards;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>Administrative work: segment paging, another player's combined info, bans, player deletion.</summary>
internal sealed class AdminCore(IAccountStore store, IStatisticsStore statistics, ICloudStore database, TimeProvider time, SessionCache sessions, LeaderboardMemory boards, DisplayNameCache names, ILogger<AdminCore> log)
{
    public const int DefaultBatchSize = 1000;
    public const int MaxBatchSize = 1000;
    public const int DefaultSecondsToLive = 300;
    public const int MaxSecondsToLive = 86_400;

    private static readonly Dictionary<string, SegmentRule> Segments = new(StringComparer.OrdinalIgnoreCase)
    {
        [SegmentIds.AllPlayers] = SegmentRule.AllPlayers,
        [SegmentIds.SingleVisit] = SegmentRule.SingleVisit,
    };

    public async Task<GetPlayersInSegmentResult> GetPlayersInSegmentAsync(GetPlayersInSegmentRequest request, CancellationToken ct)
    {
        if (!Segments.TryGetValue(request.SegmentId, out var rule))
        {
            throw new CloudException(CloudErrorCode.SegmentNotFound, $"no segment has the id {request.SegmentId}");
        }

        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        string? afterId = null;
        if (request.ContinuationToken is { } token)
        {
            var cursor = await store.GetSegmentCursorAsync(token, ct);
            if (cursor is null || cursor.ExpiresAt <= now || !string.Equals(cursor.SegmentId, request.SegmentId, StringComparison.OrdinalIgnoreCase))
            {
                throw new CloudException(CloudErrorCode.ContinuationTokenInvalid, "the continuation token is unknown, expired or of another segment; start again without one");
            }

            afterId = cursor.AfterId;
        }

        var limit = request.MaxBatchSize ?? DefaultBatchSize;

        // One row more than asked tells whether another page follows.
        var (players, statistics) = await store.GetSegmentPageAsync(rule, afterId, limit + 1, ct);
        var page = players.Take(limit).ToList();
        string? next = null;
        if (players.Count > limit)
        {
            next = Secrets.NewToken();
            var ttl = request.SecondsToLive ?? DefaultSecondsToLive;
            await store.SaveSegmentCursorAsync(next, request.SegmentId, page[^1].Id, now + ttl * 1000L, ct);
        }

        var byPlayer = statistics.ToLookup(s => s.PlayerId);
        var profiles = page
            .Select(p => new SegmentPlayerProfile(
                p.Id,
                byPlayer[p.Id].ToDictionary(s => s.Name, s => (int)s.Value, StringComparer.Ordinal),
                p.DisplayName,
                Profiles.Time(p.CreatedAt),
                Profiles.Time(p.LastLoginAt)))
            .ToList();
        return new GetPlayersInSegmentResult(await store.CountSegmentAsync(rule, ct), profiles, next);
    }

    public async Task<GetPlayerCombinedInfoResult> GetPlayerCombinedInfoAsync(GetPlayerCombinedInfoRequest request, CancellationToken ct)
    {
        var player = await store.GetPlayerAsync(request.PlayerId, ct) ?? throw NotFound(request.PlayerId);
        var payload = await Profiles.PayloadAsync(statistics, player, request.InfoRequestParameters, ct);
        return new GetPlayerCombinedInfoResult(player.Id, payload!);
    }

    public async Task<EmptyResult> DeletePlayerAsync(string playerId, CancellationToken ct)
    {
        if (!await database.DeletePlayerAsync(playerId, time.GetUtcNow().ToUnixTimeMilliseconds(), ct))
        {
            throw NotFound(playerId);
        }

        sessions.ForgetPlayer(playerId);
        names.Forget(playerId);
        await boards.CatchUpAsync(ct);
        log.LogInformation("Deleted player {PlayerId}", playerId);
        return new EmptyResult();
    }

    public async Task<EmptyResult> BanPlayerAsync(string playerId, DateTimeOffset? bannedUntil, CancellationToken ct)
    {
        if (bannedUntil is { } until && until <= time.GetUtcNow())
        {
            throw CloudException.InvalidField("BannedUntil", "bannedUntil must be in the future; leave it out to ban for good");
        }

        if (!await store.SetBanAsync(playerId, true, bannedUntil?.ToUnixTimeMilliseconds(), ct))
        {
            throw NotFound(playerId);
        }

        sessions.ForgetPlayer(playerId);
        log.LogInformation("Banned player {PlayerId} until {BannedUntil}", playerId, bannedUntil?.ToString("O", System.Globalization.CultureInfo.InvariantCulture) ?? "forever");
        return new EmptyResult();
    }

    public async Task<EmptyResult> UnbanPlayerAsync(string playerId, CancellationToken ct)
    {
        if (!await store.SetBanAsync(playerId, false, null, ct))
        {
            throw NotFound(playerId);
        }

        log.LogInformation("Lifted the ban of player {PlayerId}", playerId);
        return new EmptyResult();
    }

    private static CloudException NotFound(string playerId) => new(CloudErrorCode.AccountNotFound, $"no player has the id {playerId}");
}
