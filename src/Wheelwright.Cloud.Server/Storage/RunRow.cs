namespace Wheelwright.Cloud.Server.Storage;

/// <summary>A kept run: whose it is, the score it earned and the recording text.</summary>
internal sealed class RunRow
{
    public string PlayerId { get; set; } = "";

    public long Value { get; set; }

    public string Recording { get; set; } = "";
}
