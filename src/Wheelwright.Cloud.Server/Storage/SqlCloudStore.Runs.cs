using Dapper;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>
/// The recorded runs behind verified scores. A run is kept with the value and version it earned and is handed out
/// only while those are still the player's kept score, so a later better score, a plain score or a reset retires it
/// without a write of its own.
/// </summary>
internal abstract partial class SqlCloudStore
{
    /// <summary>The join that keeps only runs whose score is still the player's current one.</summary>
    private const string CurrentRuns =
        "FROM run_recordings r JOIN player_statistics s ON s.player_id = r.player_id AND s.name = r.name AND s.value = r.value AND s.version = r.version ";

    public Task<bool> KeepRunAsync(string playerId, string name, long value, string recording, long now, CancellationToken ct) =>
        WriteAsync(async (c, tx) => await c.ExecuteAsync(
            // The first run to reach a value keeps its place, as the first player to reach it keeps theirs.
            "INSERT INTO run_recordings (player_id, name, version, value, recording, recorded_at) " +
            "SELECT s.player_id, s.name, s.version, s.value, @recording, @now FROM player_statistics s " +
            "WHERE s.player_id = @playerId AND s.name = @name AND s.value = @value " +
            "ON CONFLICT (player_id, name) DO UPDATE SET version = excluded.version, value = excluded.value, recording = excluded.recording, recorded_at = excluded.recorded_at " +
            "WHERE run_recordings.version <> excluded.version OR run_recordings.value <> excluded.value",
            new { playerId, name, value, recording, now }, tx) > 0, ct);

    public Task<IReadOnlyList<string>> GetRunHoldersAsync(string name, IReadOnlyCollection<string> playerIds, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<string>>(async c => (await c.QueryAsync<string>(
            $"SELECT r.player_id {CurrentRuns}WHERE r.name = @name AND {InList("r.player_id", "ids")} ORDER BY r.player_id",
            new { name, ids = playerIds.ToArray() })).AsList(), ct);

    public Task<RunRow?> GetRunAsync(string name, string playerId, CancellationToken ct) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<RunRow>(
            $"SELECT r.player_id, r.value, r.recording {CurrentRuns}WHERE r.name = @name AND r.player_id = @playerId",
            new { name, playerId }), ct);
}
