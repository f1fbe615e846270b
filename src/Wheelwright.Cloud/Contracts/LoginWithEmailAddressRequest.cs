namespace Wheelwright.Cloud.Contracts;

/// <summary>Login with the e-mail address and password of a registered account.</summary>
public sealed record LoginWithEmailAddressRequest(
    string Email,
    string Password,
    PlayerCombinedInfoRequestParams? InfoRequestParameters = null,
    string? TitleId = null);
