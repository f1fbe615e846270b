using System.Data.Common;
using Dapper;
using Npgsql;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>PostgreSQL through one pooled data source; many stateless servers may share the database.</summary>
internal sealed partial class PostgresCloudStore : SqlCloudStore
{
    // Any fixed number; servers that start together take it in turn while they migrate.
    private const long MigrationLockId = 0x5745_4C57_5249_4748;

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

    protected override Task LockMigrationsAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) =>
        connection.ExecuteAsync("SELECT pg_advisory_xact_lock(@id)", new { id = MigrationLockId }, tx);

    protected override string LockRows => " FOR UPDATE";

    protected override string ShareRows => " FOR SHARE";

    protected override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    protected override string InList(string column, string parameter) => $"{column} = ANY(@{parameter})";

    public override async ValueTask DisposeAsync()
    {
        _loginRunners.Dispose();
        await _hotDataSource.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
