using System.Threading.RateLimiting;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Server.Core;

namespace Wheelwright.Cloud.Server.Api;

/// <summary>
/// Token buckets per client address and per player. A full minute's worth may be spent at once; the bucket then
/// refills evenly. A limit of 0 turns that limiter off.
/// </summary>
internal sealed class RateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string>? _address;
    private readonly PartitionedRateLimiter<string>? _player;

    public RateLimits(int addressPerMinute, int playerPerMinute)
    {
        _address = Create(addressPerMinute);
        _player = Create(playerPerMinute);
    }

    public void CheckAddress(string address) => Check(_address, address, "this address");

    public void CheckPlayer(string playerId) => Check(_player, playerId, "this player");

    public void Dispose()
    {
        _address?.Dispose();
        _player?.Dispose();
    }

    private static void Check(PartitionedRateLimiter<string>? limiter, string key, string who)
    {
        if (limiter is null)
        {
            return;
        }

        using var lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired)
        {
            return;
        }

        var seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)) : 1;
        throw new CloudException(CloudErrorCode.TooManyRequests, $"too many requests from {who}; retry after {seconds} s", retryAfterSeconds: seconds);
    }

    private static PartitionedRateLimiter<string>? Create(int perMinute)
    {
        if (perMinute <= 0)
        {
            return null;
        }

        var options = perMinute >= 60
            ? new TokenBucketRateLimiterOptions { TokenLimit = perMinute, TokensPerPeriod = perMinute / 60, ReplenishmentPeriod = TimeSpan.FromSeconds(1) }
            : new TokenBucketRateLimiterOptions { TokenLimit = perMinute, TokensPerPeriod = 1, ReplenishmentPeriod = TimeSpan.FromSeconds(60.0 / perMinute) };
        options.QueueLimit = 0;
        options.AutoReplenishment = true;
        return PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => options));
    }
}
