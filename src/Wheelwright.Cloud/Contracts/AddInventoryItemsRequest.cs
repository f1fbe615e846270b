namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// Credit the caller with 1 to 1000 of a currency. A repeated <see cref="IdempotencyId"/> answers the first result
/// and changes nothing. <see cref="Entity"/>, when sent, must be the caller.
/// </summary>
public sealed record AddInventoryItemsRequest(
    int Amount,
    InventoryItemReference Item,
    string? IdempotencyId = null,
    EntityKey? Entity = null);
