using System.Data.Common;
using Dapper;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>PostgreSQL's side of the inventories: concurrent writers take the player's row lock first.</summary>
internal sealed partial class PostgresCloudStore
{
    protected override Task LockPlayerAsync(DbConnection c, DbTransaction tx, string playerId) =>
        c.ExecuteAsync("SELECT 1 FROM players WHERE id = @playerId FOR UPDATE", new { playerId }, tx);
}
