namespace Wheelwright.Cloud.Server.Storage;

/// <summary>One reward tier as stored with a statistic: places <see cref="FromPlace"/> to <see cref="ToPlace"/> (1-based) get the items.</summary>
internal sealed record RewardGrant(int FromPlace, int ToPlace, IReadOnlyList<RewardItem> Items);
