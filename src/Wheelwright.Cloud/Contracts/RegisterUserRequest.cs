namespace Wheelwright.Cloud.Contracts;

/// <summary>Create a new account with user name, e-mail and password, and log it in.</summary>
public sealed record RegisterUserRequest(
    string Username,
    string Email,
    string Password,
    PlayerCombinedInfoRequestParams? InfoRequestParameters = null,
    string? TitleId = null);
