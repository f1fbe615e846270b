namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// Buy <see cref="Amount"/> of an item. <see cref="PriceAmounts"/> is the unit price the buyer expects to pay and
/// must equal one of the item's price options; the server charges that price times the amount. A bundle delivers
/// its item references instead of itself. Stacks emptied by the payment are removed when
/// <see cref="DeleteEmptyStacks"/> is set.
/// </summary>
public sealed record PurchaseInventoryItemsRequest(
    int Amount,
    InventoryItemReference Item,
    IReadOnlyList<PurchasePriceAmount> PriceAmounts,
    bool DeleteEmptyStacks = false,
    string? IdempotencyId = null,
    EntityKey? Entity = null);
