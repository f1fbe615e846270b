namespace Wheelwright.Cloud.Server.Storage;

/// <summary>Players' inventories: stacks of catalogue items, changed all or nothing.</summary>
internal interface IInventoryStore
{
    /// <summary>The player's stacks matching the filter, in stack and item order, after the given stack and item.</summary>
    Task<IReadOnlyList<InventoryRow>> GetInventoryAsync(string playerId, Core.Queries.FilterNode? filter, (string StackId, string ItemId)? after, int limit, CancellationToken ct);

    /// <summary>
    /// Apply the deltas as one change, or none of them; a repeated idempotency id answers the first result. The
    /// change counts its self-credit against the player's daily cap; a refusal applies nothing and says why.
    /// </summary>
    Task<InventoryOutcome> ApplyInventoryAsync(string playerId, IReadOnlyList<InventoryDelta> deltas, string? idempotencyId, long now, long keepUntil, SelfCredit credit, CancellationToken ct);
}
