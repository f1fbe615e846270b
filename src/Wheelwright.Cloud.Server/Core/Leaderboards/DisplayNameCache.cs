using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Core.Leaderboards;

/// <summary>
/// Display names for the leaderboards kept in memory, so a read around a player needs no database. A name changed
/// on this server shows at once (<see cref="Forget"/>); one changed on another server sharing the database within
/// <see cref="Lifetime"/>.
/// </summary>
internal sealed class DisplayNameCache(IStatisticsStore store, TimeProvider time) : IDisposable
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);

    /// <summary>Bounds the cache's memory whatever the boards hold; past it the names read least recently make room.</summary>
    internal const int MaxNames = 200_000;

    private readonly ExpiringCache<Name> _names = new(time, MaxNames, Lifetime);

    public async Task<IReadOnlyDictionary<string, string?>> GetAsync(IEnumerable<string> playerIds, CancellationToken ct)
    {
        var found = new Dictionary<string, string?>(StringComparer.Ordinal);
        List<string>? missing = null;
        foreach (var id in playerIds)
        {
            if (_names.TryGet(id, out var kept))
            {
                found[id] = kept.Value;
            }
            else if (!found.ContainsKey(id))
            {
                (missing ??= []).Add(id);
            }
        }

        if (missing is null)
        {
            return found;
        }

        var read = await store.GetDisplayNamesAsync(missing, ct);
        foreach (var id in missing)
        {
            // A player that is gone keeps no name.
            var name = read.GetValueOrDefault(id);
            _names.Put(id, new Name(name));
            found[id] = name;
        }

        return found;
    }

    public void Forget(string playerId) => _names.Remove(playerId);

    public void Dispose() => _names.Dispose();

    /// <summary>A player's name, null when they have none; kept boxed so that "no name" is cached too.</summary>
    private sealed record Name(string? Value);
}
