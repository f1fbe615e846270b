namespace Wheelwright.Cloud.Contracts;

/// <summary>Login with a Facebook access token; this server has no Facebook configuration and refuses it.</summary>
public sealed record LoginWithFacebookRequest(
    string AccessToken,
    bool CreateAccount = false,
    PlayerCombinedInfoRequestParams? InfoRequestParameters = null,
    string? TitleId = null);
