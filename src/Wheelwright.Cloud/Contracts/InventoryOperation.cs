namespace Wheelwright.Cloud.Contracts;

/// <summary>One step of a batch: exactly one of the three is set.</summary>
public sealed record InventoryOperation(
    AddInventoryItemsOperation? Add = null,
    SubtractInventoryItemsOperation? Subtract = null,
    PurchaseInventoryItemsOperation? Purchase = null);
