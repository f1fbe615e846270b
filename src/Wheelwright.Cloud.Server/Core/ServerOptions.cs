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

    public static readonly TimeSpan RecoveryTokenLifetime = TimeSpan.FromHours(24);
}
