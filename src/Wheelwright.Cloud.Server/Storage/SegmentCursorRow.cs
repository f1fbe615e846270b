namespace Wheelwright.Cloud.Server.Storage;

internal sealed class SegmentCursorRow
{
    public string SegmentId { get; set; } = "";

    public string AfterId { get; set; } = "";

    public long ExpiresAt { get; set; }
}
