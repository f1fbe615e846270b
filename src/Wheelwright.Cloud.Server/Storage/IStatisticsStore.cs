namespace Wheelwright.Cloud.Server.Storage;

/// <summary>Statistics with their definitions and resets, and the leaderboards made of them.</summary>
internal interface IStatisticsStore
{
    Task<IReadOnlyList<StatisticRow>> GetStatisticsAsync(string playerId, CancellationToken ct);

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

    /// <summary>
    /// Keep <paramref name="recording"/> as the run behind the player's score when <paramref name="value"/> is the
    /// player's kept value of the statistic; a run kept earlier for the same value and version stays.
    /// </summary>
    Task<bool> KeepRunAsync(string playerId, string name, long value, string recording, long now, CancellationToken ct);

    /// <summary>Those of the players whose current score of the statistic has its run kept.</summary>
    Task<IReadOnlyList<string>> GetRunHoldersAsync(string name, IReadOnlyCollection<string> playerIds, CancellationToken ct);

    /// <summary>The run behind the player's current score of the statistic, or null.</summary>
    Task<RunRow?> GetRunAsync(string name, string playerId, CancellationToken ct);

    /// <summary>Reset the statistic if its reset is due at <paramref name="now"/>; false when it was not (or another server did it).</summary>
    Task<bool> ResetStatisticAsync(string name, long now, long? nextResetAt, CancellationToken ct);
}
