namespace Wheelwright.Cloud.Contracts;

public sealed record SubtractInventoryItemsOperation(int Amount, InventoryItemReference Item, bool DeleteEmptyStacks = false);
