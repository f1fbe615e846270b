namespace Wheelwright.Cloud.Server.Core;

/// <summary>The settings the core works with, checked and converted from <see cref="CloudServerSettings"/>.</summary>
internal sealed record ServerOptions(
    TimeSpan SessionLifetime,
    string? AdminKey,
    string? TitleId,
    int PasswordHashIterations,
    int MaxRequestBytes)
{
    /// <summary>Sliding expiry is written at most this often per session, so reads stay reads.</summary>
    public static readonly TimeSpan SessionRefreshInterval = TimeSpan.FromMinutes(1);

    /// <summary>
    /// How far a session's end may lag behind "its lifetime after the last use" before a use writes it again: the
    /// refresh interval, or a tenth of a shorter lifetime, so that a session used more often than its lifetime
    /// lives on whatever the lifetime.
    /// </summary>
    public long SessionRefreshMs => (long)Math.Min(SessionRefreshInterval.TotalMilliseconds, SessionLifetime.TotalMilliseconds / 10);

    public static readonly TimeSpan RecoveryTokenLifetime = TimeSpan.FromHours(24);
}
