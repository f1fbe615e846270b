namespace Wheelwright.Cloud.Contracts;

public sealed record GetPlayerCombinedInfoResult(string PlayerId, PlayerCombinedInfoResultPayload InfoResultPayload);
