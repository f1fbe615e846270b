namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// A score for one leaderboard with the recorded run that earned it (the game's run recording text). Where the server
/// verifies runs, the value stored is the one its replay of the recording earns, not <see cref="Value"/>.
/// </summary>
public sealed record SubmitRunRequest(string StatisticName, int Value, string Recording);
