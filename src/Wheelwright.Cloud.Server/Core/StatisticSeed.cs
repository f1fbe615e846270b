using Wheelwright.Cloud.Contracts;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>
/// A statistic of the seed: its aggregation ("max" by default, "min", "sum", "last"), an optional UTC cron schedule of
/// resets, and the reward tiers granted by place at each reset.
/// </summary>
internal sealed record StatisticSeed(string Name, string Aggregation = "max", string? ResetCron = null, IReadOnlyList<RewardTierSeed>? Rewards = null);
