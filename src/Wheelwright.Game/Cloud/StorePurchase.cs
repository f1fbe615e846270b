namespace Wheelwright.Game.Cloud;

/// <summary>One paid purchase of a product, named by the store's transaction id, and when it was paid.</summary>
public sealed record StorePurchase(string TransactionId, string ProductId, DateTimeOffset PaidAt);
