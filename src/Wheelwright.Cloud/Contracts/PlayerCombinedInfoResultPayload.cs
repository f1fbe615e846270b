namespace Wheelwright.Cloud.Contracts;

/// <summary>What was asked for with <see cref="PlayerCombinedInfoRequestParams"/>; members not asked for are absent.</summary>
public sealed record PlayerCombinedInfoResultPayload(
    PlayerProfile? PlayerProfile = null,
    UserAccountInfo? AccountInfo = null,
    IReadOnlyList<StatisticValue>? PlayerStatistics = null);
