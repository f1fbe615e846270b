namespace Wheelwright.Cloud.Contracts;

/// <summary>Anonymous login by iOS vendor id. Whoever knows the id is the player.</summary>
public sealed record LoginWithIosDeviceIdRequest(
    string DeviceId,
    bool CreateAccount = false,
    PlayerCombinedInfoRequestParams? InfoRequestParameters = null,
    string? TitleId = null);
