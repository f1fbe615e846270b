namespace Wheelwright.Cloud.Server.Storage;

internal sealed class LeaderboardRow
{
    public string PlayerId { get; set; } = "";

    public string? DisplayName { get; set; }

    public long Value { get; set; }
}
