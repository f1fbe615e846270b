using System.Diagnostics.CodeAnalysis;
using Microsoft.Extensions.Caching.Memory;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>
/// The server's one mechanism for short-lived copies of stored values: an entry lives <see cref="Lifetime"/> from
/// when it was put, on the server's clock, and past <c>maxEntries</c> the least recently read entries make room
/// (a tenth of the limit at a time) rather than the whole cache being dropped.
/// </summary>
internal sealed class ExpiringCache<TValue> : IDisposable
    where TValue : class
{
    private readonly MemoryCache _cache;

    public ExpiringCache(TimeProvider time, int maxEntries, TimeSpan lifetime)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxEntries, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(lifetime, TimeSpan.Zero);
        Lifetime = lifetime;
        _cache = new MemoryCache(new MemoryCacheOptions
        {
            Clock = new TimeProviderClock(time),
            SizeLimit = maxEntries,
            CompactionPercentage = 0.1,
            ExpirationScanFrequency = lifetime,
        });
    }

    public TimeSpan Lifetime { get; }

    public int Count => _cache.Count;

    public bool TryGet(string key, [MaybeNullWhen(false)] out TValue value) => _cache.TryGetValue(key, out value);

    /// <summary>Keep the value for <see cref="Lifetime"/> from now; a full cache takes it once it has made room.</summary>
    public void Put(string key, TValue value) =>
        _cache.Set(key, value, new MemoryCacheEntryOptions { Size = 1, AbsoluteExpirationRelativeToNow = Lifetime });

    public void Remove(string key) => _cache.Remove(key);

    /// <summary>Drop every entry whose value matches; walks the whole cache, so only for rare events (a ban, a deletion).</summary>
    public void RemoveWhere(Func<TValue, bool> match)
    {
        foreach (var key in _cache.Keys)
        {
            if (_cache.TryGetValue(key, out TValue? value) && value is not null && match(value))
            {
                _cache.Remove(key);
            }
        }
    }

    public void Dispose() => _cache.Dispose();
}
