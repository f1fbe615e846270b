namespace Wheelwright.Cloud.Contracts;

public sealed record PurchaseInventoryItemsOperation(
    int Amount,
    InventoryItemReference Item,
    IReadOnlyList<PurchasePriceAmount> PriceAmounts,
    bool DeleteEmptyStacks = false);
