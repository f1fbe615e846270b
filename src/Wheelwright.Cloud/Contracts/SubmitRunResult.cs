namespace Wheelwright.Cloud.Contracts;

/// <summary>The value submitted to the leaderboard: the replay's when <see cref="Verified"/>, otherwise the claimed one.</summary>
public sealed record SubmitRunResult(int Value, bool Verified);
