namespace Wheelwright.Cloud.Server.Storage;

/// <summary>
/// The database as a whole, beside its four areas (<see cref="IAccountStore"/>, <see cref="ICatalogStore"/>,
/// <see cref="IInventoryStore"/>, <see cref="IStatisticsStore"/>): schema, health, shared secrets and the work that
/// spans every area. One object per database implements all five, for SQLite and for PostgreSQL, and they behave
/// the same. Each method is one transaction; times are Unix milliseconds.
/// </summary>
internal interface ICloudStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres", for logs and health.</summary>
    string Kind { get; }

    Task MigrateAsync(CancellationToken ct);

    Task PingAsync(CancellationToken ct);

    /// <summary>The named secret all servers of the database share; the candidate becomes it when there is none yet.</summary>
    Task<string> GetOrCreateSecretAsync(string name, string candidate, CancellationToken ct);

    /// <summary>Delete the player and every row that is theirs; false if there was no such player.</summary>
    Task<bool> DeletePlayerAsync(string playerId, long now, CancellationToken ct);

    /// <summary>Drop expired sessions, recovery tokens, segment cursors, idempotency records and old removal notes.</summary>
    Task<int> DeleteExpiredAsync(long now, long sessionLifetimeMs, CancellationToken ct);
}
