using System.Collections.Concurrent;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Core.Leaderboards;

/// <summary>
/// Display names for the leaderboards kept in memory, so a read around a player needs no database. A name changed
/// on this server shows at once (<see cref="Forget"/>); one changed on another server sharing the database within
/// <see cref="Lifetime"/>.
/// </summary>
internal sealed class DisplayNameCache(IStatisticsStore store)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);

    /// <summary>Past this many names the cache starts again empty, which bounds its memory whatever the boards hold.</summary>
    internal const int MaxNames = 200_000;

    private readonly ConcurrentDictionary<string, (string? Name, long Until)> _names = new(StringComparer.Ordinal);

    public async Task<IReadOnlyDictionary<string, string?>> GetAsync(IEnumerable<string> playerIds, CancellationToken ct)
    {
        var now = Environment.TickCount64;
        var found = new Dictionary<string, string?>(StringComparer.Ordinal);
        List<string>? missing = null;
        foreach (var id in playerIds)
        {
            if (_names.TryGetValue(id, out var kept) && kept.Until > now)
            {
                found[id] = kept.Name;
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
        if (_names.Count + missing.Count > MaxNames)
        {
            _names.Clear();
        }

        var until = now + (long)Lifetime.TotalMilliseconds;
        foreach (var id in missing)
        {
            // A player that is gone keeps no name.
            var name = read.GetValueOrDefault(id);
            _names[id] = (name, until);
            found[id] = name;
        }

        return found;
    }

    public void Forget(string playerId) => _names.TryRemove(playerId, out _);
}
