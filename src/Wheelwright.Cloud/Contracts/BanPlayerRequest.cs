namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// Ban a player (administrative) until <paramref name="BannedUntil"/>, or for good when it is absent. Their sessions
/// end at once and their logins answer <see cref="CloudErrorCode.AccountBanned"/> with the ban's end.
/// </summary>
public sealed record BanPlayerRequest(string PlayerId, DateTimeOffset? BannedUntil = null);
