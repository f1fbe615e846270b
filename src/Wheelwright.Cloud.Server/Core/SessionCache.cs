using System.Collections.Concurrent;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>
/// Recently checked tickets, so a busy player's requests do not each read the sessions table. An entry lives a few
/// seconds: long enough to take the load off the database, short enough that another server sharing the database
/// sees a deleted or banned player's tickets stop working almost at once (this server forgets them at once).
/// </summary>
internal sealed class SessionCache(TimeProvider time)
{
    public static readonly TimeSpan EntryLifetime = TimeSpan.FromSeconds(5);
    private const int MaxEntries = 200_000;

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public bool TryGet(string sessionId, out string playerId, out string secretHash, out long expiresAt)
    {
        if (_entries.TryGetValue(sessionId, out var entry) && entry.CachedUntil > time.GetUtcNow().ToUnixTimeMilliseconds())
        {
            (playerId, secretHash, expiresAt) = (entry.PlayerId, entry.SecretHash, entry.ExpiresAt);
            return true;
        }

        (playerId, secretHash, expiresAt) = ("", "", 0);
        return false;
    }

    public void Put(string sessionId, string playerId, string secretHash, long expiresAt)
    {
        if (_entries.Count >= MaxEntries)
        {
            // Rare and cheap to rebuild: every entry is a few seconds from going stale anyway.
            _entries.Clear();
        }

        _entries[sessionId] = new Entry(playerId, secretHash, expiresAt, time.GetUtcNow().ToUnixTimeMilliseconds() + (long)EntryLifetime.TotalMilliseconds);
    }

    public void Forget(string sessionId) => _entries.TryRemove(sessionId, out _);

    public void ForgetPlayer(string playerId)
    {
        foreach (var (hash, entry) in _entries)
        {
            if (entry.PlayerId == playerId)
            {
                _entries.TryRemove(hash, out _);
            }
        }
    }

    private sealed record Entry(string PlayerId, string SecretHash, long ExpiresAt, long CachedUntil);
}
