namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// A successful login. Send <see cref="SessionTicket"/> as "Authorization: Bearer" on player operations.
/// <see cref="LastLoginTime"/> is the login before this one, absent for a new account.
/// </summary>
public sealed record LoginResult(
    string SessionTicket,
    string PlayerId,
    bool NewlyCreated,
    EntityTokenResponse EntityToken,
    PlayerCombinedInfoResultPayload? InfoResultPayload = null,
    DateTimeOffset? LastLoginTime = null);
