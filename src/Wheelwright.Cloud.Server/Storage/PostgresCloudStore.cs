using System.Data.Common;
using Dapper;
using Npgsql;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>PostgreSQL through one pooled data source; many stateless servers may share the database.</summary>
internal sealed class PostgresCloudStore : SqlCloudStore
{
    // Any fixed number; servers that start together take it in turn while they migrate.
    private const long MigrationLockId = 0x5745_4C57_5249_4748;

    // The class half of the two-part advisory lock key of statistic resets; the other half is the statistic's name hash.
    private const int ResetLockClass = 0x5757_0001;

    // Enough statements in flight to keep a login's wait near one statement, few enough to stay well inside the pool.
    private const int MaxLoginRunners = 8;

    private readonly NpgsqlDataSource _dataSource;
    private readonly NpgsqlDataSource _hotDataSource;
    private readonly PostgresLoginRunners _loginRunners;

    public PostgresCloudStore(string connectionString)
    {
        // Auto-preparing the few statements of the hot paths saves PostgreSQL parsing and planning them per request.
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 64;
        }

        // Nothing here leaves session state on a connection (no SET, temporary tables, LISTEN or session locks), so
        // the reset that a pooled connection otherwise runs on every reuse is pure cost to every request.
        builder.NoResetOnClose = true;

        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);

        // Planning the read around a player (one statement of many subqueries) costs several times running it, about
        // 1.7 ms against 0.3 ms. PostgreSQL re-plans a prepared statement for each execution's values for as long as
        // it estimates those plans cheaper than the generic one, and for this statement it did so on every execution:
        // under load that planning was most of the database's work. The hot reads walk the same indexes whatever the
        // values, so they run on a pool of their own (as large as the main one) whose connections always take the
        // generic plan; every other statement keeps the planner's choice.
        var hot = new NpgsqlConnectionStringBuilder(builder.ConnectionString);
        hot.Options = (string.IsNullOrWhiteSpace(hot.Options) ? "" : hot.Options + " ") + "-c plan_cache_mode=force_generic_plan";
        _hotDataSource = NpgsqlDataSource.Create(hot.ConnectionString);
        _loginRunners = new PostgresLoginRunners(_dataSource, MaxLoginRunners, QueryLogins);
    }

    public override string Kind => "postgres";

    protected override string MigrationFolder => "Postgres";

    protected override DbConnection NewConnection() => _dataSource.CreateConnection();

    protected override DbConnection NewHotConnection() => _hotDataSource.CreateConnection();

    /// <summary>
    /// Logins that arrive together share one statement, one round trip and one commit: each costs the database far
    /// more per statement than per row, and under load the round trip is most of a login's time. The statement does
    /// the shared version's work for every login in it: find the player, stamp the login where
    /// <see cref="PlayerRow.NeedsLoginStamp"/> says so, and open the session (banned players get neither). Each login
    /// is answered only after the commit.
    /// </summary>
    public override Task<PlayerRow?> LoginByIdentityAsync(LoginKind kind, string key, NewSession session, CancellationToken ct) =>
        _loginRunners.LoginAsync(KindText(kind), key, session);

    private static readonly string LoginSql =
        $"""
            WITH i AS (
                SELECT * FROM unnest(@kinds, @keys, @sessionIds, @hashes, @nows, @expires) WITH ORDINALITY
                    AS i(kind, login_key, session_id, secret_hash, login_now, session_expires, ord)),
            f AS (
                SELECT i.ord, i.session_id, i.secret_hash, i.login_now, i.session_expires, p.*
                FROM i JOIN player_logins l ON l.kind = i.kind AND l.login_key = i.login_key JOIN players p ON p.id = l.player_id),
            stamped AS (
                UPDATE players s SET last_login_at = x.login_now FROM (
                    SELECT DISTINCT ON (id) id, login_now FROM f
                    WHERE {LoginRule.AdmitsSql("login_now")} AND {LoginRule.NeedsStampSql("login_now")}
                    ORDER BY id, login_now DESC) x
                WHERE s.id = x.id),
            opened AS (
                INSERT INTO sessions (session_id, secret_hash, player_id, created_at, expires_at)
                SELECT session_id, secret_hash, id, login_now, session_expires FROM f WHERE {LoginRule.AdmitsSql("login_now")})
            SELECT ord, id, entity_id, display_name, username, email, password_hash, banned, created_at, last_login_at, banned_until FROM f
            """;

    private static IEnumerable<(long Ord, PlayerRow Player)> QueryLogins(NpgsqlConnection connection, List<PostgresLoginRunners.PendingLogin> batch) =>
        connection.Query<long, PlayerRow, (long Ord, PlayerRow Player)>(
            LoginSql,
            (ord, player) => (ord, player),
            new
            {
                kinds = batch.Select(l => l.Kind).ToArray(),
                keys = batch.Select(l => l.Key).ToArray(),
                sessionIds = batch.Select(l => l.Session.SessionId).ToArray(),
                hashes = batch.Select(l => l.Session.SecretHash).ToArray(),
                nows = batch.Select(l => l.Session.Now).ToArray(),
                expires = batch.Select(l => l.Session.ExpiresAt).ToArray(),
            },
            splitOn: "id");

    protected override Task LockMigrationsAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) =>
        connection.ExecuteAsync("SELECT pg_advisory_xact_lock(@id)", new { id = MigrationLockId }, tx);

    protected override string LockRows => " FOR UPDATE";

    protected override string ShareRows => " FOR SHARE";

    protected override Task LockPlayerAsync(DbConnection c, DbTransaction tx, string playerId) =>
        c.ExecuteAsync("SELECT 1 FROM players WHERE id = @playerId FOR UPDATE", new { playerId }, tx);

    /// <summary>A transaction-scoped advisory lock per statistic: a second server waits, then finds the reset already done.</summary>
    protected override Task LockResetAsync(DbConnection c, DbTransaction tx, string name) =>
        c.ExecuteAsync("SELECT pg_advisory_xact_lock(@lockClass, hashtext(@name))", new { lockClass = ResetLockClass, name }, tx);

    /// <summary>The writing transaction's id: a snapshot's oldest running transaction then marks what it has seen.</summary>
    protected override Task<long> NextChangeIdAsync(DbConnection c, DbTransaction tx) =>
        c.ExecuteScalarAsync<long>("SELECT pg_current_xact_id()::text::bigint", transaction: tx);

    protected override string ChangeMarkSql => "pg_snapshot_xmin(pg_current_snapshot())::text::bigint";

    protected override async Task<DbTransaction> BeginSnapshotAsync(DbConnection c, CancellationToken ct) =>
        await c.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct);

    protected override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    protected override string InList(string column, string parameter) => $"{column} = ANY(@{parameter})";

    public override async ValueTask DisposeAsync()
    {
        _loginRunners.Dispose();
        await _hotDataSource.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
