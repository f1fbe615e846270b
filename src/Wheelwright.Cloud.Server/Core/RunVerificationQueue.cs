using Wheelwright.Cloud;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>
/// Replays on a bounded pool: at most <paramref name="workers"/> at once and <paramref name="waiting"/> more waiting
/// their turn; beyond that a submission is turned away at once, so a flood of runs cannot take the server's threads.
/// </summary>
internal sealed class RunVerificationQueue(int workers, int waiting)
{
    /// <summary>Seconds a turned-away player is told to wait.</summary>
    public const int RetryAfterSeconds = 10;

    private readonly SemaphoreSlim _slots = new(workers, workers);
    private int _admitted;

    public async Task<RunVerdict> RunAsync(Func<CancellationToken, Task<RunVerdict>> verify, CancellationToken ct)
    {
        if (Interlocked.Increment(ref _admitted) > workers + waiting)
        {
            Interlocked.Decrement(ref _admitted);
            throw new CloudException(CloudErrorCode.TooManyRequests, "the server is verifying as many runs as it can; try again shortly", retryAfterSeconds: RetryAfterSeconds);
        }
        try
        {
            await _slots.WaitAsync(ct);
            try { return await verify(ct); }
            finally { _slots.Release(); }
        }
        finally { Interlocked.Decrement(ref _admitted); }
    }
}
