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

    /// <summary>All title data, or only the listed keys that exist.</summary>
    Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(IReadOnlyList<string>? keys, CancellationToken ct);

    /// <summary>Set or (with a null value) remove a key.</summary>
    Task SetTitleDataAsync(string key, string? value, CancellationToken ct);

    /// <summary>Add the keys that are not there yet; existing values stay, so changes made on the server survive restarts.</summary>
    Task SeedTitleDataAsync(IReadOnlyDictionary<string, string> data, CancellationToken ct);

    Task WriteEventsAsync(string playerId, long receivedAt, IReadOnlyList<AnalyticsEventRow> events, CancellationToken ct);

    Task CreateRecoveryAsync(string playerId, string tokenHash, long now, long expiresAt, OutboxMessage message, CancellationToken ct);

    Task<IReadOnlyList<StatisticRow>> GetStatisticsAsync(string playerId, CancellationToken ct);

    Task<int> CountSegmentAsync(SegmentRule rule, CancellationToken ct);

    /// <summary>Players of the segment with ids after <paramref name="afterId"/>, in id order, with their statistics.</summary>
    Task<(IReadOnlyList<PlayerRow> Players, IReadOnlyList<StatisticRow> Statistics)> GetSegmentPageAsync(SegmentRule rule, string? afterId, int limit, CancellationToken ct);

    Task SaveSegmentCursorAsync(string token, string segmentId, string afterId, long expiresAt, CancellationToken ct);

    Task<SegmentCursorRow?> GetSegmentCursorAsync(string token, CancellationToken ct);

    /// <summary>The named secret all servers of the database share; the candidate becomes it when there is none yet.</summary>
    Task<string> GetOrCreateSecretAsync(string name, string candidate, CancellationToken ct);

    /// <summary>Add the items whose ids are not there yet; returns how many were added.</summary>
    Task<int> SeedCatalogAsync(IReadOnlyList<CatalogRow> items, CancellationToken ct);

    /// <summary>Published items matching the filter in the order, after the given sort key of the previous page.</summary>
    Task<IReadOnlyList<CatalogRow>> SearchCatalogAsync(Core.Queries.FilterNode? filter, IReadOnlyList<Core.Queries.OrderTerm> order, IReadOnlyList<System.Text.Json.JsonElement>? after, int limit, CancellationToken ct);

    Task<CatalogRow?> GetCatalogItemAsync(string id, CancellationToken ct);

    Task<CatalogRow?> GetCatalogItemByAlternateIdAsync(string type, string value, CancellationToken ct);

    Task<IReadOnlyList<CatalogRow>> GetCatalogItemsAsync(IReadOnlyCollection<string> ids, CancellationToken ct);

    Task CreateCatalogItemAsync(CatalogRow item, CancellationToken ct);

    /// <summary>Create a player's gallery model unless they already have <paramref name="maxOwned"/> (0: no cap); false when they have.</summary>
    Task<bool> CreateOwnedItemAsync(string playerId, CatalogRow item, int maxOwned, CancellationToken ct);

    /// <summary>Replace title and display properties of an item the creator owns.</summary>
    Task<(ItemOutcome Outcome, CatalogRow? Item)> UpdateCreatedItemAsync(string id, string creatorKey, string? title, string? displayProperties, bool publish, long now, CancellationToken ct);

    Task<ItemOutcome> DeleteCreatedItemAsync(string id, string creatorKey, CancellationToken ct);

    /// <summary>Store or replace a review and recount the item's rating; <see cref="ItemOutcome.NotOwner"/> for the creator's own item.</summary>
    Task<ItemOutcome> ReviewItemAsync(string itemId, string playerId, string reviewerKey, int rating, long now, CancellationToken ct);

    Task<(int Rating, long SubmittedAt)?> GetReviewAsync(string itemId, string playerId, CancellationToken ct);

    /// <summary>The player's stacks matching the filter, in stack and item order, after the given stack and item.</summary>
    Task<IReadOnlyList<InventoryRow>> GetInventoryAsync(string playerId, Core.Queries.FilterNode? filter, (string StackId, string ItemId)? after, int limit, CancellationToken ct);

    /// <summary>
    /// Apply the deltas as one change, or none of them; a repeated idempotency id answers the first result. The
    /// change counts its self-credit against the player's daily cap; a refusal applies nothing and says why.
    /// </summary>
    Task<InventoryOutcome> ApplyInventoryAsync(string playerId, IReadOnlyList<InventoryDelta> deltas, string? idempotencyId, long now, long keepUntil, SelfCredit credit, CancellationToken ct);

    /// <summary>Add the statistic definitions that are not there yet.</summary>
    Task<int> SeedStatisticsAsync(IReadOnlyList<StatisticDefinitionRow> definitions, CancellationToken ct);

    Task<IReadOnlyList<StatisticDefinitionRow>> GetStatisticDefinitionsAsync(CancellationToken ct);

    /// <summary>The player's statistics in name order, read the cheapest way the database allows (every score submission reads them).</summary>
    Task<List<StatisticRow>> GetKeptStatisticsAsync(string playerId, CancellationToken ct);

    /// <summary>Combine new values with the kept ones; returns how many changed.</summary>
    Task<int> UpdateStatisticsAsync(string playerId, IReadOnlyList<(string Name, long Value)> updates, long now, CancellationToken ct);

    Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string name, int start, int count, CancellationToken ct);

    Task<(IReadOnlyList<LeaderboardRow> Rows, int FirstPosition)> GetLeaderboardAroundAsync(string name, string playerId, int count, CancellationToken ct);

    /// <summary>The whole leaderboard of a statistic, for a server to keep in memory.</summary>
    Task<LeaderboardSnapshot> LoadLeaderboardAsync(string name, CancellationToken ct);

    /// <summary>
    /// The entries written and removed since <paramref name="mark"/> (from <see cref="LoadLeaderboardAsync"/> or an
    /// earlier answer); some may have been reported before.
    /// </summary>
    Task<StatisticChanges> GetStatisticChangesAsync(long mark, CancellationToken ct);

    /// <summary>The display names of those of the players that exist (null for players without one).</summary>
    Task<Dictionary<string, string?>> GetDisplayNamesAsync(IReadOnlyCollection<string> playerIds, CancellationToken ct);

    /// <summary>Reset the statistic if its reset is due at <paramref name="now"/>; false when it was not (or another server did it).</summary>
    Task<bool> ResetStatisticAsync(string name, long now, long? nextResetAt, CancellationToken ct);

    /// <summary>Delete the player and every row that is theirs; false if there was no such player.</summary>
    Task<bool> DeletePlayerAsync(string playerId, long now, CancellationToken ct);

    /// <summary>Drop expired sessions, recovery tokens, segment cursors, idempotency records and old removal notes.</summary>
    Task<int> DeleteExpiredAsync(long now, long sessionLifetimeMs, CancellationToken ct);
}
