namespace Wheelwright.Cloud.Server.Core;

/// <summary>
/// Recently checked tickets, so a busy player's requests do not each read the sessions table. An entry lives a few
/// seconds: long enough to take the load off the database, short enough that another server sharing the database
/// sees a deleted or banned player's tickets stop working almost at once (this server forgets them at once).
/// </summary>
internal sealed class SessionCache(TimeProvider time) : IDisposable
{
    public static readonly TimeSpan EntryLifetime = TimeSpan.FromSeconds(5);
    internal const int MaxEntries = 200_000;

    private readonly ExpiringCache<Entry> _entries = new(time, MaxEntries, EntryLifetime);

    public bool TryGet(string sessionId, out string playerId, out string secretHash, out long expiresAt)
    {
        if (_entries.TryGet(sessionId, out var entry))
        {
            (playerId, secretHash, expiresAt) = (entry.PlayerId, entry.SecretHash, entry.ExpiresAt);
            return true;
        }

        (playerId, secretHash, expiresAt) = ("", "", 0);
        return false;
    }

    public void Put(string sessionId, string playerId, string secretHash, long expiresAt) =>
        _entries.Put(sessionId, new Entry(playerId, secretHash, expiresAt));

    public void Forget(string sessionId) => _entries.Remove(sessionId);

    public void ForgetPlayer(string playerId) => _entries.RemoveWhere(entry => entry.PlayerId == playerId);

    public void Dispose() => _entries.Dispose();

    private sealed record Entry(string PlayerId, string SecretHash, long ExpiresAt);
}
