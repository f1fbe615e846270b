namespace Wheelwright.Cloud.Contracts;

/// <summary>Login with the user name and password of a registered account.</summary>
public sealed record LoginWithUsernameRequest(
    string Username,
    string Password,
    PlayerCombinedInfoRequestParams? InfoRequestParameters = null,
    string? TitleId = null);
