using System.Data.Common;
using Dapper;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>
/// The SQL both databases share. The SQL is kept to what SQLite and PostgreSQL read alike (ON CONFLICT, LIMIT,
/// integer times), so one text serves both; the subclasses bring the connection, locking and migrations.
/// </summary>
internal abstract partial class SqlCloudStore : ICloudStore, IAccountStore, ICatalogStore, IInventoryStore, IStatisticsStore
{
    /// <summary>Every table with a player_id column: deleting a player empties them all. New tables owned by a player go here.</summary>
    internal static readonly string[] PlayerOwnedTables =
        [
            "sessions", "player_logins", "analytics_events", "recovery_tokens", "outbox", "player_statistics",
            "inventory_items", "inventory_idempotency", "catalog_reviews", "statistic_archive", "run_recordings",
        ];

    protected const string PlayerColumns =
        "p.id, p.entity_id, p.display_name, p.username, p.email, p.password_hash, p.banned, p.created_at, p.last_login_at, p.banned_until";

    static SqlCloudStore()
    {
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    public abstract string Kind { get; }

    protected abstract DbConnection NewConnection();

    protected virtual Task OnOpenedAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Taken inside the migration transaction so that servers starting together migrate one at a time.</summary>
    protected virtual Task LockMigrationsAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    protected abstract bool IsUniqueViolation(DbException e);

    /// <summary>"column is one of the list parameter": Dapper expands a list for SQLite but sends a PostgreSQL array.</summary>
    protected abstract string InList(string column, string parameter);

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    // ---- migrations ----

    public virtual async Task MigrateAsync(CancellationToken ct)
    {
        var scripts = LoadMigrations();
        await WriteAsync<int>(async (c, tx) =>
        {
            await LockMigrationsAsync(c, tx, ct);
            await c.ExecuteAsync(
                "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)",
                transaction: tx);
            var applied = (await c.QueryAsync<long>("SELECT version FROM schema_migrations", transaction: tx)).ToHashSet();
            foreach (var (version, name, sql) in scripts)
            {
                if (applied.Contains(version))
                {
                    continue;
                }

                await c.ExecuteAsync(sql, transaction: tx);
                await c.ExecuteAsync(
                    "INSERT INTO schema_migrations (version, name, applied_at) VALUES (@version, @name, @now)",
                    new { version, name, now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() },
                    tx);
            }

            return 0;
        }, ct);
    }

    private List<(long Version, string Name, string Sql)> LoadMigrations()
    {
        var assembly = typeof(SqlCloudStore).Assembly;
        var prefix = "migrations/" + MigrationFolder + "/";
        var list = new List<(long, string, string)>();
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            var normalized = resource.Replace('\\', '/');
            if (!normalized.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }

            var name = Path.GetFileNameWithoutExtension(normalized[prefix.Length..]);
            var version = long.Parse(name.AsSpan(0, name.IndexOf('_')), System.Globalization.CultureInfo.InvariantCulture);
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            list.Add((version, name, reader.ReadToEnd()));
        }

        if (list.Count == 0)
        {
            throw new InvalidOperationException("no migrations are embedded for " + MigrationFolder);
        }

        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    protected abstract string MigrationFolder { get; }

    public Task PingAsync(CancellationToken ct) => ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT 1"), ct);

    // ---- shared secrets, deletion and upkeep ----

    public Task<string> GetOrCreateSecretAsync(string name, string candidate, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync("INSERT INTO server_secrets (name, secret) VALUES (@name, @candidate) ON CONFLICT (name) DO NOTHING", new { name, candidate }, tx);
            return await c.QuerySingleAsync<string>("SELECT secret FROM server_secrets WHERE name = @name", new { name }, tx);
        }, ct);

    public Task<bool> DeletePlayerAsync(string playerId, long now, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            var player = await c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players p WHERE p.id = @playerId{LockRows}", new { playerId }, tx);
            if (player is null)
            {
                return false;
            }

            await DeletePlayerCatalogAsync(c, tx, playerId);
            await DeletePlayerStatisticsAsync(c, tx, playerId, now);
            await DeleteSessionsOfAsync(c, tx, player);
            foreach (var table in PlayerOwnedTables.Where(t => t != "sessions"))
            {
                await c.ExecuteAsync($"DELETE FROM {table} WHERE player_id = @playerId", new { playerId }, tx);
            }

            return await c.ExecuteAsync("DELETE FROM players WHERE id = @playerId", new { playerId }, tx) > 0;
        }, ct);

    /// <summary>
    /// A session expires one lifetime after its creation at the soonest (use only moves the end on), so expired ones
    /// are among those created a lifetime ago: the creation-time index finds them, and no index by expiry needs
    /// updating on every login and every extension.
    /// </summary>
    public Task<int> DeleteExpiredAsync(long now, long sessionLifetimeMs, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
            await c.ExecuteAsync("DELETE FROM sessions WHERE created_at <= @createdBy AND expires_at <= @now", new { now, createdBy = now - sessionLifetimeMs }, tx)
            + await c.ExecuteAsync("DELETE FROM recovery_tokens WHERE expires_at <= @now", new { now }, tx)
            + await c.ExecuteAsync("DELETE FROM segment_cursors WHERE expires_at <= @now", new { now }, tx)
            + await c.ExecuteAsync("DELETE FROM inventory_idempotency WHERE expires_at <= @now", new { now }, tx)
            + await c.ExecuteAsync("DELETE FROM statistic_removals WHERE removed_at <= @before", new { before = now - (long)RemovalNoteLifetime.TotalMilliseconds }, tx), ct);

    // ---- helpers ----

    private async Task<StoreOutcome> GuardUnique(Task<StoreOutcome> write, StoreOutcome onViolation)
    {
        try
        {
            return await write;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // A concurrent write took the unique value between our check and our write.
            return onViolation;
        }
    }

    protected async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var connection = NewConnection();
        await connection.OpenAsync(ct);
        await OnOpenedAsync(connection, ct);
        return await work(connection);
    }

    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var connection = NewConnection();
        await connection.OpenAsync(ct);
        await OnOpenedAsync(connection, ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        var result = await work(connection, tx);
        await tx.CommitAsync(ct);
        return result;
    }

}
