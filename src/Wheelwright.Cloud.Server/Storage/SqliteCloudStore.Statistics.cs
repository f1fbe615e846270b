using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>SQLite's side of the statistics: the change clock the leaderboards in memory follow.</summary>
internal sealed partial class SqliteCloudStore
{
    /// <summary>Writes take turns on the one writer, so a clock moved on by each write orders them as they commit.</summary>
    protected override Task<long> NextChangeIdAsync(DbConnection c, DbTransaction tx) =>
        c.ExecuteScalarAsync<long>("UPDATE statistic_clock SET value = value + 1 WHERE id = 1 RETURNING value", transaction: tx);

    protected override string ChangeMarkSql => "(SELECT value + 1 FROM statistic_clock WHERE id = 1)";

    /// <summary>Deferred, so the snapshot takes no write lock and never waits for the writer.</summary>
    protected override Task<DbTransaction> BeginSnapshotAsync(DbConnection c, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)c).BeginTransaction(System.Data.IsolationLevel.Serializable, deferred: true));
}
