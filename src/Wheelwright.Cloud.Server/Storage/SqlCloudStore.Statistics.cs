using System.Data.Common;
using System.Text;
using System.Text.Json;
using Dapper;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Core.Leaderboards;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>
/// Statistics, leaderboards and resets. A leaderboard is ordered by rank_key (ascending), then by the time the value
/// was reached, then by player id. A place is counted from the bucket counts of statistic_rank_counts (see
/// <see cref="RankLevels"/>) plus the few entries in the player's own smallest bucket, so it costs the same with a
/// thousand entries as with millions.
/// </summary>
internal abstract partial class SqlCloudStore
{
    private const long RankKeyOffset = 1L << 31;

    /// <summary>
    /// The bucket widths of statistic_rank_counts as bit shifts of rank_key + 2^31, widest first; the level column
    /// holds the shift. Each level splits a bucket of the one above into 64, so a place sums at most 64 rows a level
    /// and counts the entries of 256 keys. Migration 0022 writes the same levels.
    /// </summary>
    internal static readonly int[] RankLevels = [26, 20, 14, 8];

    /// <summary>Taken by the transaction that resets a statistic, so servers sharing the database reset it one at a time.</summary>
    protected virtual Task LockResetAsync(DbConnection c, DbTransaction tx, string name) => Task.CompletedTask;

    public static long RankKey(StatisticDefinitionRow definition, long value) => definition.LowerIsBetter ? value : -value;

    public Task<IReadOnlyList<StatisticRow>> GetStatisticsAsync(string playerId, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<StatisticRow>>(async c => (await c.QueryAsync<StatisticRow>(
            "SELECT player_id, name, value, version FROM player_statistics WHERE player_id = @playerId ORDER BY name", new { playerId })).AsList(), ct);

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

    /// <summary>
    /// Combine each new value with the kept one by the statistic's aggregation; the definitions come with their current
    /// version. Statistics are taken in name order, so two players' transactions lock buckets in the same order.
    /// </summary>
    public Task<int> UpdateStatisticsAsync(string playerId, IReadOnlyList<(string Name, long Value)> updates, long now, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            var changed = 0;
            long? changeId = null;
            foreach (var (name, value) in updates.OrderBy(u => u.Name, StringComparer.Ordinal))
            {
                var definition = await c.QuerySingleOrDefaultAsync<StatisticDefinitionRow>(
                    $"SELECT name, aggregation, reset_cron, version, next_reset_at, rewards FROM statistic_definitions WHERE name = @name{ShareRows}", new { name }, tx)
                    ?? throw new InvalidOperationException("the statistic definition vanished: " + name);
                var old = (await c.QueryAsync<(long Value, long RankKey)>(
                    $"SELECT value, rank_key FROM player_statistics WHERE player_id = @playerId AND name = @name{LockRows}", new { playerId, name }, tx)).ToList();
                long next;
                long? oldKey = null;
                if (old.Count == 0)
                {
                    next = value;
                    changeId ??= await NextChangeIdAsync(c, tx);
                    var inserted = await c.ExecuteAsync(
                        "INSERT INTO player_statistics (player_id, name, value, version, updated_at, rank_key, change_id) VALUES (@playerId, @name, @next, @Version, @now, @rankKey, @changeId) " +
                        "ON CONFLICT (player_id, name) DO NOTHING",
                        new { playerId, name, next, definition.Version, now, rankKey = RankKey(definition, next), changeId }, tx);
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

                    changeId ??= await NextChangeIdAsync(c, tx);
                    await c.ExecuteAsync(
                        "UPDATE player_statistics SET value = @next, version = @Version, updated_at = @now, rank_key = @rankKey, change_id = @changeId WHERE player_id = @playerId AND name = @name",
                        new { playerId, name, next, definition.Version, now, rankKey = RankKey(definition, next), changeId }, tx);
                    oldKey = old[0].RankKey;
                }

                // Last, so the bucket rows other writers want are held only for the rest of this transaction.
                await CountAsync(c, tx, name, oldKey, RankKey(definition, next));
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
    public async Task<(IReadOnlyList<LeaderboardRow> Rows, int FirstPosition)> GetLeaderboardAroundAsync(string name, string playerId, int count, CancellationToken ct)
    {
        var parts = await HotQueryAsync(AroundSql(count - 1), [("@name", name), ("@playerId", playerId)], WindowRow, ct);
        var mine = parts.Find(r => r.Part == WindowMine);
        if (mine is null)
        {
            parts = await HotQueryAsync(TailSql(count - 1), [("@name", name), ("@playerId", playerId)], WindowRow, ct);
            var tail = Part(parts, WindowLast).Select(Entry).ToList();
            var total = parts.Find(r => r.Part == WindowTotal);
            tail.Add(new LeaderboardRow { PlayerId = playerId, DisplayName = total?.DisplayName, Value = 0 });
            return (tail, (int)(total?.Position ?? 0) + 1 - tail.Count);
        }

        // Only the entries below the player tell where the board ends, and only when there are fewer than asked
        // for; otherwise the end is far enough away not to matter.
        var position = (int)mine.Position;
        var above = Part(parts, WindowAbove);
        var below = Part(parts, WindowBelow);
        var ends = position + 1 + below.Count;
        var first = Math.Clamp(position - (count - 1) / 2, 0, Math.Max(0, ends - count));
        var rows = above.Skip(Math.Max(0, above.Count - (position - first))).Select(Entry).ToList();
        var firstPosition = position - rows.Count;
        rows.Add(Entry(mine));
        rows.AddRange(below.Take(count - rows.Count).Select(Entry));
        return (rows, firstPosition);
    }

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

            var tiers = definition.Rewards is null ? [] : StoreJson.Deserialize<List<RewardGrant>>(definition.Rewards);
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
            await c.ExecuteAsync("DELETE FROM run_recordings WHERE name = @name", new { name }, tx);
            await c.ExecuteAsync(
                "UPDATE statistic_definitions SET version = version + 1, next_reset_at = @nextResetAt WHERE name = @name", new { name, nextResetAt }, tx);
            return true;
        }, ct);

    private PreparedReaders? _hotReaders;

    /// <summary>
    /// Connections that keep the hot statements prepared, for SQLite only: Npgsql prepares repeated statements by
    /// itself (see the PostgreSQL store). They close themselves once idle, and all together when the store closes.
    /// </summary>
    private PreparedReaders? HotReaders => Kind == "sqlite" ? LazyInitializer.EnsureInitialized(ref _hotReaders, () => new PreparedReaders(NewConnection, 64)) : null;

    /// <summary>
    /// The player's statistics, for the check of every score submission whether it changes anything, and for the
    /// poll the game makes after one.
    /// </summary>
    public Task<List<StatisticRow>> GetKeptStatisticsAsync(string playerId, CancellationToken ct) =>
        HotQueryAsync(
            "SELECT name, value, version FROM player_statistics WHERE player_id = @playerId ORDER BY name",
            [("@playerId", playerId)],
            r => new StatisticRow { PlayerId = playerId, Name = r.GetString(0), Value = r.GetInt64(1), Version = r.GetInt64(2) },
            ct);

    protected void CloseHotReaders() => Volatile.Read(ref _hotReaders)?.Dispose();

    /// <summary>One read on a hot path: on a kept prepared statement where there are <see cref="HotReaders"/>, otherwise on a pooled connection.</summary>
    private Task<List<T>> HotQueryAsync<T>(string sql, (string Name, object? Value)[] values, Func<DbDataReader, T> row, CancellationToken ct)
    {
        if (HotReaders is { } readers)
        {
            return Task.FromResult(readers.Query(sql, values, row));
        }

        return ReadHotAsync(async c =>
        {
            await using var command = c.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, value) in values)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                parameter.Value = value ?? DBNull.Value;
                command.Parameters.Add(parameter);
            }

            var rows = new List<T>();
            await using var reader = await command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                rows.Add(row(reader));
            }

            return rows;
        }, ct);
    }

    /// <summary>A connection for the hot reads where there are no <see cref="HotReaders"/>; see the PostgreSQL store.</summary>
    protected virtual DbConnection NewHotConnection() => NewConnection();

    private async Task<T> ReadHotAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var connection = NewHotConnection();
        await connection.OpenAsync(ct);
        await OnOpenedAsync(connection, ct);
        return await work(connection);
    }

    private static LeaderboardWindowRow WindowRow(DbDataReader r) => new()
    {
        Part = r.GetInt32(0),
        PlayerId = r.IsDBNull(1) ? null : r.GetString(1),
        DisplayName = r.IsDBNull(2) ? null : r.GetString(2),
        Value = r.GetInt64(3),
        RankKey = r.GetInt64(4),
        UpdatedAt = r.GetInt64(5),
        Position = r.GetInt64(6),
    };

    /// <summary>
    /// One part of a read around a player, in board order. Each part arrives in the order of its own ORDER BY
    /// (descending for the entries above the player and the last ones, hence the reversal); the sort by key only guards
    /// against a database that interleaves the parts of a UNION ALL, and being stable it keeps the database's order of
    /// entries equal in value and time.
    /// </summary>
    private static List<LeaderboardWindowRow> Part(List<LeaderboardWindowRow> rows, int part)
    {
        var mine = rows.FindAll(r => r.Part == part);
        if (part is WindowAbove or WindowLast)
        {
            mine.Reverse();
        }

        return [.. mine.OrderBy(r => r.RankKey).ThenBy(r => r.UpdatedAt)];
    }

    private static LeaderboardRow Entry(LeaderboardWindowRow r) => new() { PlayerId = r.PlayerId ?? "", DisplayName = r.DisplayName, Value = r.Value };

    private const int WindowMine = 0;
    private const int WindowAbove = 1;
    private const int WindowBelow = 2;
    private const int WindowTotal = 3;
    private const int WindowLast = 4;

    private static readonly string?[] AroundSqls = new string?[Core.StatisticsCore.MaxLeaderboardSize];
    private static readonly string?[] TailSqls = new string?[Core.StatisticsCore.MaxLeaderboardSize];

    /// <summary>
    /// The whole read of the board around a player in one statement, so it costs one round trip and sees one snapshot:
    /// the player's entry with its place and up to <paramref name="limit"/> entries on either side, each part in its
    /// own order (see <see cref="Part"/>); an outer ORDER BY would cost SQLite a sort per part. The limit is written
    /// into the text: SQLite recompiles a statement whenever a value its plan depends on, as a LIMIT's does, is bound
    /// again.
    /// </summary>
    private static string AroundSql(int limit) => AroundSqls[limit] ??= BuildAroundSql(limit);

    private static string BuildAroundSql(int limit)
    {
        const string Key = "(s.rank_key, s.updated_at, s.player_id)";
        return
            $"WITH me AS (SELECT value, rank_key, updated_at, rank_key + {RankKeyOffset} AS u FROM player_statistics WHERE name = @name AND player_id = @playerId) " +
            $"SELECT {WindowMine} AS part, @playerId AS player_id, (SELECT display_name FROM players WHERE id = @playerId) AS display_name, value, rank_key, updated_at, " +
            $"{PositionSql()} AS position FROM me " +
            $"UNION ALL SELECT * FROM ({WindowRowsSql(WindowAbove)} AND {Key} < {MyKey} ORDER BY s.rank_key DESC, s.updated_at DESC, s.player_id DESC LIMIT {limit}) above " +
            $"UNION ALL SELECT * FROM ({WindowRowsSql(WindowBelow)} AND {Key} > {MyKey} ORDER BY s.rank_key, s.updated_at, s.player_id LIMIT {limit}) below";
    }

    /// <summary>For a player without a value: the number of entries and the last <paramref name="limit"/> of them, in one snapshot.</summary>
    private static string TailSql(int limit) => TailSqls[limit] ??=
        $"SELECT {WindowTotal} AS part, NULL AS player_id, (SELECT display_name FROM players WHERE id = @playerId) AS display_name, 0 AS value, " +
        $"CAST(0 AS BIGINT) AS rank_key, CAST(0 AS BIGINT) AS updated_at, CAST(COALESCE(SUM(entries), 0) AS BIGINT) AS position " +
        $"FROM statistic_rank_counts WHERE name = @name AND level = {RankLevels[0]} " +
        $"UNION ALL SELECT * FROM ({WindowRowsSql(WindowLast)} ORDER BY s.rank_key DESC, s.updated_at DESC, s.player_id DESC LIMIT {limit}) last_rows";

    private static string WindowRowsSql(int part) =>
        $"SELECT {part} AS part, s.player_id, p.display_name, s.value, s.rank_key, s.updated_at, CAST(0 AS BIGINT) AS position " +
        "FROM player_statistics s JOIN players p ON p.id = s.player_id WHERE s.name = @name";

    /// <summary>The key of the player's entry ("me" of <see cref="AroundSql"/>), in the board's order.</summary>
    private const string MyKey = "((SELECT rank_key FROM me), (SELECT updated_at FROM me), @playerId)";

    /// <summary>
    /// How many entries come before the player's: for each level the buckets left of the player's own within its
    /// bucket of the level above (at most 64 rows a level), then the entries of the player's smallest bucket that
    /// come before it.
    /// </summary>
    private static string PositionSql()
    {
        const string u = "(SELECT u FROM me)";
        var sql = new StringBuilder("CAST(");
        for (var i = 0; i < RankLevels.Length; i++)
        {
            var shift = RankLevels[i];
            sql.Append($"(SELECT COALESCE(SUM(entries), 0) FROM statistic_rank_counts WHERE name = @name AND level = {shift} AND bucket < ({u} >> {shift})");
            if (i > 0)
            {
                sql.Append($" AND bucket >= (({u} >> {RankLevels[i - 1]}) << {RankLevels[i - 1] - shift})");
            }

            sql.Append(") + ");
        }

        var last = RankLevels[^1];
        sql.Append($"(SELECT COUNT(*) FROM player_statistics WHERE name = @name AND rank_key >= ((({u} >> {last}) << {last}) - {RankKeyOffset}) " +
            $"AND (rank_key, updated_at, player_id) < {MyKey})");
        return sql.Append(" AS BIGINT)").ToString();
    }

    /// <summary>
    /// Moves one entry in the bucket counts from <paramref name="oldKey"/> to <paramref name="newKey"/> (either may be
    /// none) in one statement. Levels where both fall into the same bucket are left alone, and the rows are written
    /// in key order, so two transactions never wait on each other's buckets in opposite orders.
    /// </summary>
    private static Task CountAsync(DbConnection c, DbTransaction tx, string name, long? oldKey, long? newKey)
    {
        var changes = new List<(int Level, long Bucket, long Delta)>(2 * RankLevels.Length);
        foreach (var shift in RankLevels)
        {
            long? from = oldKey is { } o ? (o + RankKeyOffset) >> shift : null, to = newKey is { } n ? (n + RankKeyOffset) >> shift : null;
            if (from == to)
            {
                continue;
            }

            if (from is { } f)
            {
                changes.Add((shift, f, -1));
            }

            if (to is { } t)
            {
                changes.Add((shift, t, 1));
            }
        }

        if (changes.Count == 0)
        {
            return Task.CompletedTask;
        }

        changes.Sort();
        var sql = new StringBuilder("INSERT INTO statistic_rank_counts (name, level, bucket, entries) VALUES ");
        var parameters = new DynamicParameters();
        parameters.Add("name", name);
        for (var i = 0; i < changes.Count; i++)
        {
            sql.Append(i == 0 ? "" : ", ").Append($"(@name, {changes[i].Level}, @b{i}, {changes[i].Delta})");
            parameters.Add("b" + i, changes[i].Bucket);
        }

        sql.Append(" ON CONFLICT (name, level, bucket) DO UPDATE SET entries = statistic_rank_counts.entries + excluded.entries");
        return c.ExecuteAsync(sql.ToString(), parameters, tx);
    }

    /// <summary>
    /// Part of deleting a player: their entries leave the bucket counts before the rows go, and leave a note for the
    /// servers that keep the boards in memory.
    /// </summary>
    private async Task DeletePlayerStatisticsAsync(DbConnection c, DbTransaction tx, string playerId, long now)
    {
        var entries = (await c.QueryAsync<(string Name, long RankKey)>(
            "SELECT name, rank_key FROM player_statistics WHERE player_id = @playerId", new { playerId }, tx)).OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
        if (entries.Count == 0)
        {
            return;
        }

        var changeId = await NextChangeIdAsync(c, tx);
        foreach (var (name, rankKey) in entries)
        {
            await CountAsync(c, tx, name, rankKey, null);
            await c.ExecuteAsync(
                "INSERT INTO statistic_removals (change_id, name, entry_player, removed_at) VALUES (@changeId, @name, @playerId, @now)",
                new { changeId, name, playerId, now }, tx);
        }
    }

    /// <summary>How long a removal note is kept: a server that could not follow the changes for this long drops its boards.</summary>
    internal static readonly TimeSpan RemovalNoteLifetime = TimeSpan.FromHours(1);

    /// <summary>The change id of this write transaction, the same for every entry it writes.</summary>
    protected abstract Task<long> NextChangeIdAsync(DbConnection c, DbTransaction tx);

    /// <summary>Within a snapshot: the mark below which every change id is already visible to the snapshot.</summary>
    protected abstract string ChangeMarkSql { get; }

    /// <summary>A read-only transaction whose statements all see one snapshot.</summary>
    protected abstract Task<DbTransaction> BeginSnapshotAsync(DbConnection c, CancellationToken ct);

    public Task<LeaderboardSnapshot> LoadLeaderboardAsync(string name, CancellationToken ct) =>
        ReadAsync(async c =>
        {
            await using var tx = await BeginSnapshotAsync(c, ct);
            var mark = await c.ExecuteScalarAsync<long>("SELECT " + ChangeMarkSql, transaction: tx);
            var version = await c.ExecuteScalarAsync<long>("SELECT version FROM statistic_definitions WHERE name = @name", new { name }, tx);
            var entries = new List<BoardEntry>();
            await using (var command = c.CreateCommand())
            {
                command.Transaction = tx;
                command.CommandText = "SELECT rank_key, updated_at, player_id, value FROM player_statistics WHERE name = @name ORDER BY rank_key, updated_at, player_id";
                var parameter = command.CreateParameter();
                parameter.ParameterName = "@name";
                parameter.Value = name;
                command.Parameters.Add(parameter);
                await using var reader = await command.ExecuteReaderAsync(ct);
                while (await reader.ReadAsync(ct))
                {
                    entries.Add(new BoardEntry(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3)));
                }
            }

            await tx.CommitAsync(ct);
            return new LeaderboardSnapshot(version, mark, entries);
        }, ct);

    public Task<StatisticChanges> GetStatisticChangesAsync(long mark, CancellationToken ct) =>
        ReadAsync(async c =>
        {
            await using var tx = await BeginSnapshotAsync(c, ct);
            var next = await c.ExecuteScalarAsync<long>("SELECT " + ChangeMarkSql, transaction: tx);
            var changed = (await c.QueryAsync<(string Name, long RankKey, long UpdatedAt, string PlayerId, long Value)>(
                "SELECT name, rank_key, updated_at, player_id, value FROM player_statistics WHERE change_id >= @mark", new { mark }, tx))
                .Select(r => (r.Name, new BoardEntry(r.RankKey, r.UpdatedAt, r.PlayerId, r.Value))).ToList();
            var removed = (await c.QueryAsync<(string Name, string PlayerId)>(
                "SELECT name, entry_player FROM statistic_removals WHERE change_id >= @mark", new { mark }, tx)).AsList();
            var versions = (await c.QueryAsync<(string Name, long Version)>("SELECT name, version FROM statistic_definitions", transaction: tx))
                .ToDictionary(v => v.Name, v => v.Version, StringComparer.Ordinal);
            await tx.CommitAsync(ct);
            return new StatisticChanges(next, changed, removed, versions);
        }, ct);

    public Task<Dictionary<string, string?>> GetDisplayNamesAsync(IReadOnlyCollection<string> playerIds, CancellationToken ct) =>
        ReadAsync(async c => (await c.QueryAsync<(string Id, string? DisplayName)>(
                $"SELECT id, display_name FROM players WHERE {InList("id", "ids")}", new { ids = playerIds.ToArray() }))
            .ToDictionary(p => p.Id, p => p.DisplayName, StringComparer.Ordinal), ct);
}
