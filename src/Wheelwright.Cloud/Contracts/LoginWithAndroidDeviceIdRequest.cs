namespace Wheelwright.Cloud.Contracts;

/// <summary>Anonymous login by Android device id. Whoever knows the id is the player.</summary>
public sealed record LoginWithAndroidDeviceIdRequest(
    string AndroidDeviceId,
    bool CreateAccount = false,
    PlayerCombinedInfoRequestParams? InfoRequestParameters = null,
    string? TitleId = null);
