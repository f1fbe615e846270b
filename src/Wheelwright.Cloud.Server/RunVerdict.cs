namespace Wheelwright.Cloud.Server;

/// <summary>
/// What a replay earned: the statistic value when <see cref="Verified"/>, otherwise why the run counts for nothing.
/// <see cref="AsClaimed"/> says the replay also bore out what the recording claims of itself (its finish), so it may
/// be handed to other players to race.
/// </summary>
public sealed record RunVerdict(bool Verified, int Value, string? Reason, bool AsClaimed = false)
{
    public static RunVerdict Earned(int value, bool asClaimed = true) => new(true, value, null, asClaimed);

    public static RunVerdict Refused(string reason) => new(false, 0, reason);
}
