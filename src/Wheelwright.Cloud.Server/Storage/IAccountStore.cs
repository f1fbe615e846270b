namespace Wheelwright.Cloud.Server.Storage;

/// <summary>Players and what makes them up: identities, credentials, sessions, bans, display names, recovery, analytics events and segments.</summary>
internal interface IAccountStore
{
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

    /// <summary>The session with its player's ban; null when there is no such session or its player is gone.</summary>
    Task<SessionRow?> GetSessionAsync(string sessionId, CancellationToken ct);

    /// <summary>
    /// Ban the player until <paramref name="bannedUntil"/> (for good when null) and end their sessions, or lift the
    /// ban; false when there is no such player.
    /// </summary>
    Task<bool> SetBanAsync(string playerId, bool banned, long? bannedUntil, CancellationToken ct);

    Task ExtendSessionAsync(string sessionId, long expiresAt, CancellationToken ct);

    Task DeleteSessionAsync(string sessionId, CancellationToken ct);

    Task<StoreOutcome> SetCredentialsAsync(string playerId, string username, string usernameKey, string email, string emailKey, string passwordHash, CancellationToken ct);

    Task<StoreOutcome> LinkIdentityAsync(string playerId, LoginKind kind, string key, bool force, long now, CancellationToken ct);

    /// <summary>Set the display name unless another player's name has the same key.</summary>
    Task<StoreOutcome> SetDisplayNameAsync(string playerId, string displayName, string displayNameKey, CancellationToken ct);

    Task WriteEventsAsync(string playerId, long receivedAt, IReadOnlyList<AnalyticsEventRow> events, CancellationToken ct);

    Task CreateRecoveryAsync(string playerId, string tokenHash, long now, long expiresAt, OutboxMessage message, CancellationToken ct);

    Task<int> CountSegmentAsync(SegmentRule rule, CancellationToken ct);

    /// <summary>Players of the segment with ids after <paramref name="afterId"/>, in id order, with their statistics.</summary>
    Task<(IReadOnlyList<PlayerRow> Players, IReadOnlyList<StatisticRow> Statistics)> GetSegmentPageAsync(SegmentRule rule, string? afterId, int limit, CancellationToken ct);

    Task SaveSegmentCursorAsync(string token, string segmentId, string afterId, long expiresAt, CancellationToken ct);

    Task<SegmentCursorRow?> GetSegmentCursorAsync(string token, CancellationToken ct);
}
