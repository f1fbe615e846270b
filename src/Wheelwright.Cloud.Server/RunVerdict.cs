namespace Wheelwright.Cloud.Server;

/// <summary>What a replay earned: the statistic value when <see cref="Verified"/>, otherwise why the run counts for nothing.</summary>
public sealed record RunVerdict(bool Verified, int Value, string? Reason)
{
    public static RunVerdict Earned(int value) => new(true, value, null);

    public static RunVerdict Refused(string reason) => new(false, 0, reason);
}
