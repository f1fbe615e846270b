namespace Wheelwright.Cloud.Contracts;

/// <summary>Anonymous login by a client-chosen id (the desktop install id). Whoever knows the id is the player.</summary>
public sealed record LoginWithCustomIdRequest(
    string CustomId,
    bool CreateAccount = false,
    PlayerCombinedInfoRequestParams? InfoRequestParameters = null,
    string? TitleId = null);
