namespace Wheelwright.Cloud.Contracts;

/// <summary>Read another player's combined info (administrative).</summary>
public sealed record GetPlayerCombinedInfoRequest(string PlayerId, PlayerCombinedInfoRequestParams InfoRequestParameters);
