namespace Wheelwright.Cloud.Contracts;

/// <summary>What a login or a combined-info request asks to get back about the player.</summary>
public sealed record PlayerCombinedInfoRequestParams(
    bool GetPlayerProfile = false,
    bool GetUserAccountInfo = false,
    bool GetPlayerStatistics = false);
