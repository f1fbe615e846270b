using System.Data.Common;
using Dapper;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>PostgreSQL's side of the statistics: reset locks and the change marks the leaderboards in memory follow.</summary>
internal sealed partial class PostgresCloudStore
{
    // The class half of the two-part advisory lock key of statistic resets; the other half is the statistic's name hash.
    private const int ResetLockClass = 0x5757_0001;

    /// <summary>A transaction-scoped advisory lock per statistic: a second server waits, then finds the reset already done.</summary>
    protected override Task LockResetAsync(DbConnection c, DbTransaction tx, string name) =>
        c.ExecuteAsync("SELECT pg_advisory_xact_lock(@lockClass, hashtext(@name))", new { lockClass = ResetLockClass, name }, tx);

    /// <summary>The writing transaction's id: a snapshot's oldest running transaction then marks what it has seen.</summary>
    protected override Task<long> NextChangeIdAsync(DbConnection c, DbTransaction tx) =>
        c.ExecuteScalarAsync<long>("SELECT pg_current_xact_id()::text::bigint", transaction: tx);

    protected override string ChangeMarkSql => "pg_snapshot_xmin(pg_current_snapshot())::text::bigint";

    protected override async Task<DbTransaction> BeginSnapshotAsync(DbConnection c, CancellationToken ct) =>
        await c.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct);
}
