using System.Data.Common;
using System.Text.Json;
using Dapper;
using Wheelwright.Cloud.Contracts;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>
/// Statistics, leaderboards and resets. A leaderboard is ordered by rank_key (ascending), then by the time the value
/// was reached, then by player id. A place is counted from the two-level bucket counts of statistic_rank_counts plus
/// the few entries in the player's own smallest bucket, so it costs the same with a thousand entries as with millions.
/// </summary>
internal abstract partial class SqlCloudStore
{
    private const long RankKeyOffset = 1L << 31;
    private const int Level1Shift = 20;
    private const int Level2Shift = 10;

    /// <summary>Taken by the transaction that resets a statistic, so servers sharing the database reset it one at a time.</summary>
    protected virtual Task LockResetAsync(DbConnection c, DbTransaction tx, string name) => Task.CompletedTask;

    public static long RankKey(StatisticDefinitionRow definition, long value) => definition.LowerIsBetter ? value : -value;

    public Task<int> SeedStatisticsAsync(IReadOnlyList<StatisticDefinitionRow> definitions, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            var added = 0;
            foreach (var d in definitions)
            {
                added += await c.ExecuteAsync(
                    "INSERT INTO statistic_definitions (name, aggregation, reset_cron, version, next_reset_at, rewards) " +
                    "VALUES (@Name, @Aggregation, @ResetCron, 0, @NextResetAt, @Rewards) ON CONFLICT (name) DO NOTHING",
                    d, tx);
            }

            return added;
        }, ct);

    public Task<IReadOnlyList<StatisticDefinitionRow>> GetStatisticDefinitionsAsync(CancellationToken ct) =>
        ReadAsync<IReadOnlyList<StatisticDefinitionRow>>(async c => (await c.QueryAsync<StatisticDefinitionRow>(
            "SELECT name, aggregation, reset_cron, version, next_reset_at, rewards FROM statistic_definitions ORDER BY name")).AsList(), ct);

    /// <summary>Combine each new value with the kept one by the statistic's aggregation; the definitions come with their current version.</summary>
    public Task<int> UpdateStatisticsAsync(string playerId, IReadOnlyList<(string Name, long Value)> updates, long now, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            var changed = 0;
            foreach (var (name, value) in updates)
            {
                var definition = await c.QuerySingleOrDefaultAsync<StatisticDefinitionRow>(
                    $"SELECT name, aggregation, reset_cron, version, next_reset_at, rewards FROM statistic_definitions WHERE name = @name{ShareRows}", new { name }, tx)
                    ?? throw new InvalidOperationException("the statistic definition vanished: " + name);
                var old = (await c.QueryAsync<(long Value, long RankKey)>(
                    $"SELECT value, rank_key FROM player_statistics WHERE player_id = @playerId AND name = @name{LockRows}", new { playerId, name }, tx)).ToList();
                long next;
                if (old.Count == 0)
                {
                    next = value;
                    var inserted = await c.ExecuteAsync(
                        "INSERT INTO player_statistics (player_id, name, value, version, updated_at, rank_key) VALUES (@playerId, @name, @next, @Version, @now, @rankKey) " +
                        "ON CONFLICT (player_id, name) DO NOTHING",
                        new { playerId, name, next, definition.Version, now, rankKey = RankKey(definition, next) }, tx);
                    if (inserted == 0)
                    {
                        throw new InvalidOperationException("a concurrent update of the same statistic got in first");
                    }
                }
                else
                {
                    var kept = old[0].Value;
                    next = definition.Aggregation switch
                    {
                        "min" => Math.Min(kept, value),
                        "sum" => Math.Clamp(kept + value, int.MinValue, int.MaxValue),
                        "last" => value,
                        _ => Math.Max(kept, value),
                    };
                    if (next == kept)
                    {
                        continue;
                    }

                    await c.ExecuteAsync(
                        "UPDATE player_statistics SET value = @next, version = @Version, updated_at = @now, rank_key = @rankKey WHERE player_id = @playerId AND name = @name",
                        new { playerId, name, next, definition.Version, now, rankKey = RankKey(definition, next) }, tx);
                    await CountAsync(c, tx, name, old[0].RankKey, -1);
                }

                await CountAsync(c, tx, name, RankKey(definition, next), 1);
                changed++;
            }

            return changed;
        }, ct);

    public Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string name, int start, int count, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<LeaderboardRow>>(async c => (await c.QueryAsync<LeaderboardRow>(
            "SELECT s.player_id, p.display_name, s.value FROM player_statistics s JOIN players p ON p.id = s.player_id WHERE s.name = @name " +
            "ORDER BY s.rank_key, s.updated_at, s.player_id LIMIT @count OFFSET @start",
            new { name, start, count })).AsList(), ct);

    /// <summary>
    /// About <paramref name="count"/> entries around the player, with the zero-based position of the first. A player
    /// without a value comes back as the last entry, placed after everyone, with value 0.
    /// </summary>
    public Task<(IReadOnlyList<LeaderboardRow> Rows, int FirstPosition)> GetLeaderboardAroundAsync(string name, string playerId, int count, CancellationToken ct) =>
        ReadAsync<(IReadOnlyList<LeaderboardRow>, int)>(async c =>
        {
            var mine = (await c.QueryAsync<(long Value, long RankKey, long UpdatedAt, string? DisplayName)>(
                "SELECT s.value, s.rank_key, s.updated_at, p.display_name FROM player_statistics s JOIN players p ON p.id = s.player_id WHERE s.name = @name AND s.player_id = @playerId",
                new { name, playerId })).ToList();
            var total = await c.ExecuteScalarAsync<long>(
                "SELECT CAST(COALESCE(SUM(entries), 0) AS BIGINT) FROM statistic_rank_counts WHERE name = @name AND level = 1", new { name });
            const string Columns = "SELECT s.player_id, p.display_name, s.value FROM player_statistics s JOIN players p ON p.id = s.player_id WHERE s.name = @name";
            if (mine.Count == 0)
            {
                var before = (await c.QueryAsync<LeaderboardRow>(
                    Columns + " ORDER BY s.rank_key DESC, s.updated_at DESC, s.player_id DESC LIMIT @limit", new { name, limit = count - 1 })).Reverse().ToList();
                var name0 = await c.QuerySingleOrDefaultAsync<string?>("SELECT display_name FROM players WHERE id = @playerId", new { playerId });
                before.Add(new LeaderboardRow { PlayerId = playerId, DisplayName = name0, Value = 0 });
                return (before, (int)total + 1 - before.Count);
            }

            var (value, rankKey, updatedAt, displayName) = mine[0];
            var position = (int)await PositionAsync(c, name, rankKey, updatedAt, playerId);
            var first = Math.Clamp(position - (count - 1) / 2, 0, (int)Math.Max(0, total - count));
            var above = position - first;
            var below = count - 1 - above;
            var key = new { name, rankKey, updatedAt, playerId, above, below };
            var rows = (await c.QueryAsync<LeaderboardRow>(
                Columns + " AND (s.rank_key, s.updated_at, s.player_id) < (@rankKey, @updatedAt, @playerId) ORDER BY s.rank_key DESC, s.updated_at DESC, s.player_id DESC LIMIT @above",
                key)).Reverse().ToList();
            var firstPosition = position - rows.Count;
            rows.Add(new LeaderboardRow { PlayerId = playerId, DisplayName = displayName, Value = value });
            if (below > 0)
            {
                rows.AddRange(await c.QueryAsync<LeaderboardRow>(
                    Columns + " AND (s.rank_key, s.updated_at, s.player_id) > (@rankKey, @updatedAt, @playerId) ORDER BY s.rank_key, s.updated_at, s.player_id LIMIT @below",
                    key));
            }

            return (rows, firstPosition);
        }, ct);

    /// <summary>
    /// End the current version of a statistic when its reset is due: archive every entry with its place, grant the
    /// reward tiers into the winners' "Gifts" stacks, empty the leaderboard, bump the version and move the next reset
    /// to <paramref name="nextResetAt"/>. False when it was not due, which is what every server but the first finds.
    /// </summary>
    public Task<bool> ResetStatisticAsync(string name, long now, long? nextResetAt, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            await LockResetAsync(c, tx, name);
            var definition = await c.QuerySingleOrDefaultAsync<StatisticDefinitionRow>(
                $"SELECT name, aggregation, reset_cron, version, next_reset_at, rewards FROM statistic_definitions WHERE name = @name{LockRows}", new { name }, tx);
            if (definition?.NextResetAt is not { } due || due > now)
            {
                return false;
            }

            var entries = (await c.QueryAsync<(string PlayerId, long Value)>(
                "SELECT player_id, value FROM player_statistics WHERE name = @name ORDER BY rank_key, updated_at, player_id", new { name }, tx)).AsList();
            await c.ExecuteAsync(
                "INSERT INTO statistic_archive (name, version, player_id, value, place) VALUES (@name, @Version, @PlayerId, @Value, @place)",
                entries.Select((e, i) => new { name, definition.Version, e.PlayerId, e.Value, place = i + 1 }),
                tx);

            var tiers = definition.Rewards is null ? [] : JsonSerializer.Deserialize<List<RewardGrant>>(definition.Rewards, CloudJson.Lenient)!;
            foreach (var tier in tiers)
            {
                for (var place = tier.FromPlace; place <= Math.Min(tier.ToPlace, entries.Count); place++)
                {
                    foreach (var item in tier.Items)
                    {
                        await ApplyDeltaAsync(c, tx, entries[place - 1].PlayerId, new InventoryDelta(item.Id, item.Type, InventoryItem.GiftsStack, item.Amount, false), now, []);
                    }
                }
            }

            await c.ExecuteAsync("DELETE FROM player_statistics WHERE name = @name", new { name }, tx);
            await c.ExecuteAsync("DELETE FROM statistic_rank_counts WHERE name = @name", new { name }, tx);
            await c.ExecuteAsync(
                "UPDATE statistic_definitions SET version = version + 1, next_reset_at = @nextResetAt WHERE name = @name", new { name, nextResetAt }, tx);
            return true;
        }, ct);

    private static Task<long> PositionAsync(DbConnection c, string name, long rankKey, long updatedAt, string playerId)
    {
        var u = rankKey + RankKeyOffset;
        return c.ExecuteScalarAsync<long>(
            "SELECT CAST(" +
            "(SELECT COALESCE(SUM(entries), 0) FROM statistic_rank_counts WHERE name = @name AND level = 1 AND bucket < @l1) + " +
            "(SELECT COALESCE(SUM(entries), 0) FROM statistic_rank_counts WHERE name = @name AND level = 2 AND bucket >= @l2From AND bucket < @l2) + " +
            "(SELECT COUNT(*) FROM player_statistics WHERE name = @name AND rank_key >= @keyFrom AND rank_key < @rankKey) + " +
            "(SELECT COUNT(*) FROM player_statistics WHERE name = @name AND rank_key = @rankKey AND (updated_at < @updatedAt OR (updated_at = @updatedAt AND player_id < @playerId)))" +
            " AS BIGINT)",
            new
            {
                name,
                l1 = u >> Level1Shift,
                l2From = (u >> Level1Shift) << (Level1Shift - Level2Shift),
                l2 = u >> Level2Shift,
                keyFrom = ((u >> Level2Shift) << Level2Shift) - RankKeyOffset,
                rankKey,
                updatedAt,
                playerId,
            });
    }

    private static Task CountAsync(DbConnection c, DbTransaction tx, string name, long rankKey, long delta)
    {
        var u = rankKey + RankKeyOffset;
        return c.ExecuteAsync(
            "INSERT INTO statistic_rank_counts (name, level, bucket, entries) VALUES (@name, @level, @bucket, @delta) " +
            "ON CONFLICT (name, level, bucket) DO UPDATE SET entries = statistic_rank_counts.entries + excluded.entries",
            new[] { new { name, level = 1, bucket = u >> Level1Shift, delta }, new { name, level = 2, bucket = u >> Level2Shift, delta } },
            tx);
    }

    /// <summary>Part of deleting a player: their entries leave the bucket counts before the rows go.</summary>
    private static async Task DeletePlayerStatisticsAsync(DbConnection c, DbTransaction tx, string playerId)
    {
        foreach (var (name, rankKey) in await c.QueryAsync<(string, long)>(
            "SELECT name, rank_key FROM player_statistics WHERE player_id = @playerId", new { playerId }, tx))
        {
            await CountAsync(c, tx, name, rankKey, -1);
        }
    }
}
