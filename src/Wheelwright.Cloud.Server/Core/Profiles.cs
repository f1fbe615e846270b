using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>Builds the combined-info records from stored rows.</summary>
internal static class Profiles
{
    public static DateTimeOffset Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    public static DateTimeOffset? Time(long? ms) => ms is { } value ? DateTimeOffset.FromUnixTimeMilliseconds(value) : null;

    public static async Task<PlayerCombinedInfoResultPayload?> PayloadAsync(IStatisticsStore store, PlayerRow player, PlayerCombinedInfoRequestParams? request, CancellationToken ct)
    {
        if (request is null)
        {
            return null;
        }

        IReadOnlyList<StatisticValue>? statistics = null;
        if (request.GetPlayerStatistics)
        {
            statistics = (await store.GetStatisticsAsync(player.Id, ct))
                .Select(s => new StatisticValue(s.Name, (int)s.Value, (int)s.Version))
                .ToList();
        }

        return new PlayerCombinedInfoResultPayload(
            request.GetPlayerProfile ? new PlayerProfile(player.Id, Time(player.CreatedAt), player.DisplayName, Time(player.LastLoginAt)) : null,
            request.GetUserAccountInfo ? AccountInfo(player) : null,
            statistics);
    }

    private static UserAccountInfo AccountInfo(PlayerRow player) => new(
        player.Id,
        Time(player.CreatedAt),
        new UserTitleInfo(new EntityKey(player.EntityId, EntityKey.TitlePlayerAccount), Time(player.CreatedAt), player.DisplayName, Time(player.LastLoginAt)),
        player.Username,
        player.Email);
}
