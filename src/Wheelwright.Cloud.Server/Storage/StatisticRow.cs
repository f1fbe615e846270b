namespace Wheelwright.Cloud.Server.Storage;

internal sealed class StatisticRow
{
    public string PlayerId { get; set; } = "";

    public string Name { get; set; } = "";

    public long Value { get; set; }

    public long Version { get; set; }
}
