namespace Wheelwright.Cloud.Server.Storage;

/// <summary>
/// One change of one item's amount, already checked against the catalogue. A positive amount goes into
/// <see cref="StackId"/> ("default" when null); a negative one comes out of that stack, or when it is null out of
/// the player's stacks of the item, "default" first.
/// </summary>
internal sealed record InventoryDelta(string ItemId, string ItemType, string? StackId, long Amount, bool DeleteEmptyStacks);
