namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// The outcome of an inventory change: its transaction id and every stack it touched as it is afterwards (amount 0
/// for a stack that was removed). A repeated idempotency id answers this same record again.
/// </summary>
public sealed record InventoryChangeResult(string TransactionId, IReadOnlyList<InventoryItem> Items, string? IdempotencyId = null);
