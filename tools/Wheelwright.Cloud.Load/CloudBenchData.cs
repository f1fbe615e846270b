using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Wheelwright.Cloud.Load;

/// <summary>
/// The large data sets of the load run, written straight into the database in one statement each (going through
/// the API would take longer than the measurement): a leaderboard with a million players and a gallery of a
/// hundred thousand published models. Ids start with "Z", which no generated id (hexadecimal) does.
/// </summary>
internal static class CloudBenchData
{
    /// <summary>The statistic of the large leaderboard; the seed of the load run defines it.</summary>
    public const string LargeStatistic = "BenchLarge";

    /// <summary>The model hash of bulk item <paramref name="i"/>, as the SQL below writes it: 32 characters, unique per item.</summary>
    public static string ModelHash(long i) =>
        (i * 2654435761L % 4294967296L).ToString("x8", CultureInfo.InvariantCulture) + i.ToString("D24", CultureInfo.InvariantCulture);

    /// <summary>The score of bulk player <paramref name="i"/>: spread over 0..1e9 like the scores the clients post.</summary>
    public static long Score(long i) => i * 2654435761L % 1_000_000_000L;

    public static async Task LoadAsync(string database, int leaderboardEntries, int galleryItems, CancellationToken ct)
    {
        var sqlite = database.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase);
        await using DbConnection connection = sqlite
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database["sqlite:".Length..], DefaultTimeout = 120 }.ToString())
            : new NpgsqlConnection(database["postgres:".Length..]);
        await connection.OpenAsync(ct);

        // Rows: "n" yields i = 0 .. count-1.
        string Numbers(int count) => sqlite
            ? $"WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < {count - 1}) "
            : "";
        string From(int count) => sqlite ? "FROM n" : $"FROM generate_series(0, {count - 1}) AS n(i)";
        string Padded(string value, int width) => sqlite ? $"printf('%0{width}d', {value})" : $"lpad(({value})::text, {width}, '0')";
        string Hash() => sqlite
            ? "printf('%08x%024d', i * 2654435761 % 4294967296, i)"
            : "lpad(to_hex(i::bigint * 2654435761 % 4294967296), 8, '0') || lpad(i::text, 24, '0')";
        const long Base = 1_600_000_000_000;

        if (leaderboardEntries > 0)
        {
            await ExecuteAsync(connection,
                Numbers(leaderboardEntries) +
                "INSERT INTO players (id, entity_id, banned, created_at, last_login_at) " +
                $"SELECT 'Z' || {Padded("i", 15)}, 'ZE' || {Padded("i", 14)}, 0, {Base}, {Base} {From(leaderboardEntries)}", ct);
            await ExecuteAsync(connection,
                Numbers(leaderboardEntries) +
                "INSERT INTO player_statistics (player_id, name, value, version, updated_at, rank_key) " +
                $"SELECT 'Z' || {Padded("i", 15)}, '{LargeStatistic}', i * 2654435761 % 1000000000, 0, {Base} + i, -(i * 2654435761 % 1000000000) {From(leaderboardEntries)}", ct);
            foreach (var shift in Server.Storage.SqlCloudStore.RankLevels)
            {
                await ExecuteAsync(connection,
                    "INSERT INTO statistic_rank_counts (name, level, bucket, entries) " +
                    $"SELECT name, {shift}, (rank_key + 2147483648) >> {shift}, COUNT(*) FROM player_statistics WHERE name = '{LargeStatistic}' " +
                    $"GROUP BY name, (rank_key + 2147483648) >> {shift}", ct);
            }
        }

        if (galleryItems > 0)
        {
            var data = new string('A', 1000);
            await ExecuteAsync(connection,
                Numbers(galleryItems) +
                "INSERT INTO catalog_items (id, item_type, creator_key, display_properties, published, created_at, updated_at) " +
                $"SELECT 'Z' || {Padded("i", 15)}, 'ugc', 'title_player_account!ZE' || {Padded("i % 1000", 14)}, " +
                $"'{{\"version\":5,\"modelHash\":\"' || {Hash()} || '\",\"compressedModelData\":\"{data}\"}}', 1, {Base} + i, {Base} + i {From(galleryItems)}", ct);
            await ExecuteAsync(connection,
                Numbers(galleryItems) +
                "INSERT INTO catalog_item_properties (item_id, name, value_text, value_number) " +
                $"SELECT 'Z' || {Padded("i", 15)}, 'modelHash', {Hash()}, NULL {From(galleryItems)}", ct);
            await ExecuteAsync(connection,
                Numbers(galleryItems) +
                "INSERT INTO catalog_item_properties (item_id, name, value_text, value_number) " +
                $"SELECT 'Z' || {Padded("i", 15)}, 'version', NULL, 5 {From(galleryItems)}", ct);
        }

        // Fresh statistics, so the planners see the tables as they now are; and the bulk write settled (the log copied
        // back into the SQLite file, PostgreSQL's tables vacuumed), so the measurement does not pay for the setup.
        await ExecuteAsync(connection, sqlite
            ? "ANALYZE; PRAGMA wal_checkpoint(TRUNCATE)"
            : "VACUUM (ANALYZE) players, player_statistics, statistic_rank_counts, catalog_items, catalog_item_properties", ct);
    }

    private static async Task ExecuteAsync(DbConnection connection, string sql, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.CommandTimeout = 600;
        await command.ExecuteNonQueryAsync(ct);
    }
}
