using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Core.Leaderboards;

/// <summary>
/// The leaderboards this server reads, kept in memory and following the database: a place read from the database
/// costs a dozen index lookups, from memory a few microseconds. A board is loaded whole the first time it is read
/// (reads go to the database until it is in), then follows every change: this server's own writes before they are
/// answered (<see cref="CatchUpAsync"/>), other servers' at the next follow (every 200 ms by default, see
/// <see cref="CloudServerSettings.LeaderboardFollowInterval"/>). A board whose statistic
/// was reset is dropped and loaded again.
/// </summary>
internal sealed class LeaderboardMemory(IStatisticsStore store, ILogger<LeaderboardMemory> log)
{
    private readonly ConcurrentDictionary<string, HeldBoard> _boards = new(StringComparer.Ordinal);
    // Lazy, so that readers arriving together start one load between them.
    private readonly ConcurrentDictionary<string, Lazy<Task>> _loads = new(StringComparer.Ordinal);

    // Following runs one at a time, so the boards take the database's snapshots in the order they were taken.
    private readonly SemaphoreSlim _following = new(1, 1);
    private long _mark = long.MaxValue;
    private long _requested;
    private long _completed;

    /// <summary>
    /// The board of the statistic's <paramref name="version"/> if it is in memory; otherwise null, and the board is
    /// loaded in the background for the reads to come.
    /// </summary>
    public RankedBoard? Get(string name, long version)
    {
        if (_boards.TryGetValue(name, out var held))
        {
            if (held.Version == version)
            {
                return held.Board;
            }

            // Behind the definition: the statistic was reset since the board was loaded.
            if (held.Version > version)
            {
                return null;
            }

            _boards.TryRemove(KeyValuePair.Create(name, held));
        }

        _ = _loads.GetOrAdd(name, n => new Lazy<Task>(() => Task.Run(() => LoadAsync(n)))).Value;
        return null;
    }

    /// <summary>
    /// Bring every board up to what the database holds now. Writers call this before they answer, so this server
    /// shows its own writes at once; callers that arrive while a catch-up is already reading share the next one.
    /// Never throws: boards that could not follow are dropped, and reads go to the database until they are back.
    /// </summary>
    public async Task CatchUpAsync(CancellationToken ct)
    {
        if (_boards.IsEmpty)
        {
            return;
        }

        var ticket = Interlocked.Increment(ref _requested);
        await _following.WaitAsync(ct);
        try
        {
            if (Volatile.Read(ref _completed) >= ticket)
            {
                return;
            }

            var upTo = Volatile.Read(ref _requested);
            await FollowAsync(ct);
            Volatile.Write(ref _completed, upTo);
        }
        finally
        {
            _following.Release();
        }
    }

    private async Task FollowAsync(CancellationToken ct)
    {
        if (_boards.IsEmpty)
        {
            return;
        }

        StatisticChanges changes;
        try
        {
            changes = await store.GetStatisticChangesAsync(_mark, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning(e, "Could not follow the leaderboards' changes; reading them from the database until they are loaded again");
            _boards.Clear();
            _mark = long.MaxValue;
            return;
        }

        foreach (var (name, held) in _boards)
        {
            if (!changes.Versions.TryGetValue(name, out var version) || version != held.Version)
            {
                _boards.TryRemove(KeyValuePair.Create(name, held));
            }
        }

        if (_boards.IsEmpty)
        {
            _mark = long.MaxValue;
            return;
        }

        foreach (var (name, entry) in changes.Changed)
        {
            if (_boards.TryGetValue(name, out var held))
            {
                held.Board.Set(entry);
            }
        }

        foreach (var (name, playerId) in changes.Removed)
        {
            if (_boards.TryGetValue(name, out var held))
            {
                held.Board.Remove(playerId);
            }
        }

        _mark = changes.Mark;
    }

    private async Task LoadAsync(string name)
    {
        try
        {
            var snapshot = await store.LoadLeaderboardAsync(name, CancellationToken.None);
            var board = RankedBoard.From(snapshot.Entries);
            await _following.WaitAsync();
            try
            {
                // Follow from the older of the two marks at once, so the board is current before anyone reads it.
                _boards[name] = new HeldBoard(board, snapshot.Version);
                _mark = Math.Min(_mark, snapshot.Mark);
                await FollowAsync(CancellationToken.None);
            }
            finally
            {
                _following.Release();
            }

            log.LogInformation("Leaderboard {Name} version {Version} is in memory with {Count} entries", name, snapshot.Version, snapshot.Entries.Count);
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Could not load leaderboard {Name}; reading it from the database", name);
        }
        finally
        {
            _loads.TryRemove(name, out _);
        }
    }

    /// <summary>Waits for the loads under way, for tests and benchmarks that want the boards in memory.</summary>
    internal Task LoadsDone() => Task.WhenAll(_loads.Values.Select(l => l.Value));

    private sealed record HeldBoard(RankedBoard Board, long Version);
}
