namespace Wheelwright.Cloud.Contracts;

/// <summary>1 to 50 operations applied in order as one change: all of them, or none when any is refused.</summary>
public sealed record ExecuteInventoryOperationsRequest(
    IReadOnlyList<InventoryOperation> Operations,
    string? IdempotencyId = null,
    EntityKey? Entity = null);
