namespace Wheelwright.Cloud.Contracts;

/// <summary>Take so many of an item out of one of the caller's stacks; refused when the stack holds fewer.</summary>
public sealed record SubtractInventoryItemsRequest(
    int Amount,
    InventoryItemReference Item,
    bool DeleteEmptyStacks = false,
    string? IdempotencyId = null,
    EntityKey? Entity = null);
