namespace Wheelwright.Cloud.Contracts;

public sealed record AddInventoryItemsOperation(int Amount, InventoryItemReference Item);
