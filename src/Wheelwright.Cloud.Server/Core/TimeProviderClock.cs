using Microsoft.Extensions.Internal;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>The memory cache's clock read from the server's <see cref="TimeProvider"/>, so expirations follow the same time as everything else (and a test's fake clock).</summary>
internal sealed class TimeProviderClock(TimeProvider time) : ISystemClock
{
    public DateTimeOffset UtcNow => time.GetUtcNow();
}
