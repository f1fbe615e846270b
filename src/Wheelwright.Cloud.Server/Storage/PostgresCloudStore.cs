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

    private readonly NpgsqlDataSource _dataSource;

    public PostgresCloudStore(string connectionString)
    {
        // Auto-preparing the few statements of the hot paths saves PostgreSQL parsing and planning them per request.
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 64;
        }

        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override string Kind => "postgres";

    protected override string MigrationFolder => "Postgres";

    protected override DbConnection NewConnection() => _dataSource.CreateConnection();

    /// <summary>
    /// The same work as the shared version in one statement, so a login costs one round trip: find the player,
    /// stamp the login where <see cref="PlayerRow.NeedsLoginStamp"/> says so, and open the session (banned players
    /// get neither).
    /// </summary>
    public override async Task<PlayerRow?> LoginByIdentityAsync(LoginKind kind, string key, NewSession session, CancellationToken ct)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(ct);
        var player = await connection.QuerySingleOrDefaultAsync<PlayerRow>(
            $"""
            WITH p AS (
                SELECT {PlayerColumns} FROM player_logins l JOIN players p ON p.id = l.player_id
                WHERE l.kind = @kind AND l.login_key = @key),
            stamped AS (
                UPDATE players SET last_login_at = @Now WHERE id = (
                    SELECT id FROM p WHERE banned = 0 AND (last_login_at IS NULL OR last_login_at = created_at OR last_login_at > @Now OR last_login_at <= @stampBefore))),
            opened AS (
                INSERT INTO sessions (session_id, secret_hash, player_id, created_at, expires_at)
                SELECT @SessionId, @SecretHash, id, @Now, @ExpiresAt FROM p WHERE banned = 0)
            SELECT * FROM p
            """,
            new
            {
                kind = KindText(kind),
                key,
                session.SessionId,
                session.SecretHash,
                session.Now,
                session.ExpiresAt,
                stampBefore = session.Now - (long)Core.ServerOptions.LoginStampInterval.TotalMilliseconds,
            });
        if (player is not null && player.Banned == 0)
        {
            player.Logged(session.Now, player.NeedsLoginStamp(session.Now));
        }

        return player;
    }

    protected override Task LockMigrationsAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) =>
        connection.ExecuteAsync("SELECT pg_advisory_xact_lock(@id)", new { id = MigrationLockId }, tx);

    protected override string LockRows => " FOR UPDATE";

    protected override string ShareRows => " FOR SHARE";

    protected override Task LockPlayerAsync(DbConnection c, DbTransaction tx, string playerId) =>
        c.ExecuteAsync("SELECT 1 FROM players WHERE id = @playerId FOR UPDATE", new { playerId }, tx);

    /// <summary>A transaction-scoped advisory lock per statistic: a second server waits, then finds the reset already done.</summary>
    protected override Task LockResetAsync(DbConnection c, DbTransaction tx, string name) =>
        c.ExecuteAsync("SELECT pg_advisory_xact_lock(@lockClass, hashtext(@name))", new { lockClass = ResetLockClass, name }, tx);

    protected override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    protected override string InList(string column, string parameter) => $"{column} = ANY(@{parameter})";

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
