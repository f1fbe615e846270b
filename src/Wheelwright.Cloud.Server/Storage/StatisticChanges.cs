using Wheelwright.Cloud.Server.Core.Leaderboards;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>
/// A whole leaderboard as one snapshot saw it: its entries in board order, the statistic's version, and the mark to
/// ask <see cref="IStatisticsStore.GetStatisticChangesAsync"/> for what changed after it.
/// </summary>
internal sealed record LeaderboardSnapshot(long Version, long Mark, List<BoardEntry> Entries);

/// <summary>
/// What changed in every leaderboard since a mark, in one snapshot: entries as they are now (an entry may come again in
/// a later answer), entries of deleted players, every statistic's version, and the mark for the next question.
/// </summary>
internal sealed record StatisticChanges(long Mark, List<(string Name, BoardEntry Entry)> Changed, List<(string Name, string PlayerId)> Removed, Dictionary<string, long> Versions);
