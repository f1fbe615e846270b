namespace Wheelwright.Cloud.Server.Storage;

internal sealed class InventoryRow
{
    public string StackId { get; set; } = "";

    public string ItemId { get; set; } = "";

    public string ItemType { get; set; } = "";

    public long Amount { get; set; }
}
