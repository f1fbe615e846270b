namespace Wheelwright.Cloud.Server.Storage;

/// <summary>
/// Everything the server keeps, behind one interface with a SQLite and a PostgreSQL implementation that behave
/// the same. Each method is one transaction; times are Unix milliseconds.
/// </summary>
internal interface ICloudStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres", for logs and health.</summary>
    string Kind { get; }

    Task MigrateAsync(CancellationToken ct);

    Task PingAsync(CancellationToken ct);

    /// <summary>
    /// Log in by an anonymous identity: stamp the login time and open the session. Null when no player has the
    /// identity; a banned player comes back with no session opened.
    /// </summary>
    Task<PlayerRow?> LoginByIdentityAsync(LoginKind kind, string key, NewSession session, CancellationToken ct);

    /// <summary>Create a player owning the identity and open the session; null when someone else took the identity first.</summary>
    Task<PlayerRow?> CreatePlayerWithIdentityAsync(NewPlayer player, LoginKind kind, string key, NewSession session, CancellationToken ct);

    /// <summary>Create a player with user name, e-mail and password and open the session.</summary>
    Task<StoreOutcome> CreatePasswordPlayerAsync(NewPlayer player, NewSession session, CancellationToken ct);

    Task<PlayerRow?> FindByUsernameAsync(string usernameKey, CancellationToken ct);

    Task<PlayerRow?> FindByEmailAsync(string emailKey, CancellationToken ct);

    Task<PlayerRow?> GetPlayerAsync(string playerId, CancellationToken ct);

    /// <summary>Stamp the login time of an already-checked player and open the session; null if the player is gone.</summary>
    Task<PlayerRow?> StartSessionAsync(string playerId, NewSession session, CancellationToken ct);

    Task<SessionRow?> GetSessionAsync(string sessionId, CancellationToken ct);

    Task ExtendSessionAsync(string sessionId, long expiresAt, CancellationToken ct);

    Task DeleteSessionAsync(string sessionId, CancellationToken ct);

    Task<StoreOutcome> SetCredentialsAsync(string playerId, string username, string usernameKey, string email, string emailKey, string passwordHash, CancellationToken ct);

    Task<StoreOutcome> LinkIdentityAsync(string playerId, LoginKind kind, string key, bool force, long now, CancellationToken ct);

    /// <summary>Set the display name unless another player's name has the same key.</summary>
    Task<StoreOutcome> SetDisplayNameAsync(string playerId, string displayName, string displayNameKey, CancellationToken ct);

    /// <summary>All title data, or only the listed keys that exist.</summary>
    Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(IReadOnlyList<string>? keys, CancellationToken ct);

    /// <summary>Set or (with a null value) remove a key.</summary>
    Task SetTitleDataAsync(string key, string? value, CancellationToken ct);

    /// <summary>Add the keys that are not there yet; existing values stay, so changes made on the server survive restarts.</summary>
    Task SeedTitleDataAsync(IReadOnlyDictionary<string, string> data, CancellationToken ct);

    Task WriteEventsAsync(string playerId, long receivedAt, IReadOnlyList<AnalyticsEventRow> events, CancellationToken ct);

    Task CreateRecoveryAsync(string playerId, string tokenHash, long now, long expiresAt, OutboxMessage message, CancellationToken ct);

    Task<IReadOnlyList<StatisticRow>> GetStatisticsAsync(string playerId, CancellationToken ct);

    Task SetStatisticAsync(string playerId, string name, long value, long now, CancellationToken ct);

    Task<int> CountSegmentAsync(SegmentRule rule, CancellationToken ct);

    /// <summary>Players of the segment with ids after <paramref name="afterId"/>, in id order, with their statistics.</summary>
    Task<(IReadOnlyList<PlayerRow> Players, IReadOnlyList<StatisticRow> Statistics)> GetSegmentPageAsync(SegmentRule rule, string? afterId, int limit, CancellationToken ct);

    Task SaveSegmentCursorAsync(string token, string segmentId, string afterId, long expiresAt, CancellationToken ct);

    Task<SegmentCursorRow?> GetSegmentCursorAsync(string token, CancellationToken ct);

    /// <summary>Delete the player and every row that is theirs; false if there was no such player.</summary>
    Task<bool> DeletePlayerAsync(string playerId, CancellationToken ct);

    /// <summary>Drop expired sessions, recovery tokens and segment cursors.</summary>
    Task<int> DeleteExpiredAsync(long now, CancellationToken ct);
}
