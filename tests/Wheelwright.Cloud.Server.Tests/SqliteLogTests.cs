using Dapper;
using Microsoft.Data.Sqlite;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Tests;

/// <summary>
/// The SQLite store's write-ahead log under load: readers always in the log kept a checkpoint beside a busy writer
/// from ever starting it over, and the log file grew for as long as the writes went on.
/// </summary>
public sealed class SqliteLogTests
{
    private const int Players = 64;

    [Fact]
    public async Task The_log_stays_bounded_under_steady_writes_and_hot_reads_and_is_emptied_once_writes_stop()
    {
        var path = NewPath();
        const long restartBytes = 256 << 10;
        await using (var store = new SqliteCloudStore(path, restartBytes))
        {
            await store.MigrateAsync(CancellationToken.None);
            await SeedStatisticsAsync(path);

            using var stop = new CancellationTokenSource();
            var maxLog = 0L;
            var sampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    maxLog = Math.Max(maxLog, LogBytes(path));
                    await Task.Delay(2);
                }
            });

            // Hot reads on the kept prepared statements and on pooled connections, all the time the writes go on.
            var reads = 0L;
            var readers = Enumerable.Range(0, 8).Select(r => Task.Run(async () =>
            {
                for (var i = r; !stop.IsCancellationRequested; i++)
                {
                    Assert.Equal(4, (await store.GetKeptStatisticsAsync("p" + (i % Players), CancellationToken.None)).Count);
                    await store.GetTitleDataAsync(["k1"], CancellationToken.None);
                    Interlocked.Increment(ref reads);
                }
            })).ToArray();

            // About 64 MB of values over a few thousand keys: the log would pass the bound many times over.
            var value = new string('v', 2048);
            await Task.WhenAll(Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
            {
                for (var i = 0; i < 2000; i++)
                {
                    await store.SetTitleDataAsync("k" + ((w * 2000 + i) % 4096), value + i, CancellationToken.None);
                }
            })));

            // Once the writes stop the log file is truncated, though the readers go on.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (LogBytes(path) > 0 && DateTime.UtcNow < deadline)
            {
                await Task.Delay(20);
            }

            var after = LogBytes(path);
            await stop.CancelAsync();
            await Task.WhenAll(readers);
            await sampler;

            Assert.True(Interlocked.Read(ref reads) > 0);
            Assert.True(maxLog < 16 << 20, $"the log reached {maxLog} bytes");
            Assert.Equal(0, after);
            var data = await store.GetTitleDataAsync(["k" + ((15 * 2000 + 1999) % 4096)], CancellationToken.None);
            Assert.Equal(value + 1999, Assert.Single(data).Value);
        }

        Cleanup(path);
    }

    [Fact]
    public async Task Idle_reader_connections_with_kept_statements_hold_no_snapshot()
    {
        var path = NewPath();
        await using (var store = new SqliteCloudStore(path))
        {
            await store.MigrateAsync(CancellationToken.None);
            await SeedStatisticsAsync(path);

            // Frames in the log that no checkpoint has copied yet: a reader that kept its snapshot would pin them.
            for (var i = 0; i < Players; i++)
            {
                Assert.Equal(4, (await store.GetKeptStatisticsAsync("p" + i, CancellationToken.None)).Count);
                Assert.Empty(await store.GetTitleDataAsync(["missing"], CancellationToken.None));
            }

            // No busy handler: a held snapshot must show as busy, not be waited out until its idle connection closes.
            // A few quick tries only cover the store's own checkpoint running at the same moment.
            await using var other = await OpenAsync(path);
            await other.ExecuteAsync("PRAGMA busy_timeout = 0");
            var busy = 1L;
            for (var attempt = 0; attempt < 20 && busy != 0; attempt++)
            {
                await Task.Delay(attempt == 0 ? 0 : 10);
                (busy, _, _) = await other.QuerySingleAsync<(long, long, long)>("PRAGMA wal_checkpoint(TRUNCATE)");
            }

            Assert.Equal(0, busy);
            Assert.Equal(0, LogBytes(path));
        }

        Cleanup(path);
    }

    private static string NewPath() => Path.Combine(Path.GetTempPath(), "wheelwright-tests", Guid.NewGuid().ToString("N") + ".db");

    private static long LogBytes(string path)
    {
        var log = new FileInfo(path + "-wal");
        return log.Exists ? log.Length : 0;
    }

    private static async Task<SqliteConnection> OpenAsync(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>Four statistics for each player, written straight into the file and left in the log.</summary>
    private static async Task SeedStatisticsAsync(string path)
    {
        await using var connection = await OpenAsync(path);
        await connection.ExecuteAsync("PRAGMA wal_autocheckpoint = 0");
        await using var tx = await connection.BeginTransactionAsync();
        for (var p = 0; p < Players; p++)
        {
            foreach (var name in new[] { "a", "b", "c", "d" })
            {
                await connection.ExecuteAsync(
                    "INSERT INTO player_statistics (player_id, name, value, version, updated_at) VALUES (@player, @name, 1, 0, 0)",
                    new { player = "p" + p, name },
                    tx);
            }
        }

        await tx.CommitAsync();
    }

    private static void Cleanup(string path)
    {
        SqliteConnection.ClearAllPools();
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            File.Delete(file);
        }
    }
}
