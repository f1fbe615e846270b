namespace Wheelwright.Cloud.Server.Storage;

/// <summary>An applied inventory change as the store keeps it for a repeated idempotency id: its id and every stack it touched, as they are afterwards.</summary>
internal sealed record StoredInventoryChange(string TransactionId, IReadOnlyList<StoredStack> Items, string? IdempotencyId);
