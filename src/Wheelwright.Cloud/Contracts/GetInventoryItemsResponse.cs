namespace Wheelwright.Cloud.Contracts;

/// <summary>One page of stacks, in stack and item order; <see cref="ContinuationToken"/> is absent on the last page.</summary>
public sealed record GetInventoryItemsResponse(IReadOnlyList<InventoryItem> Items, string? ContinuationToken = null);
