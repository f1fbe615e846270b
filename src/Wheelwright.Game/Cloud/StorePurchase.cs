namespace Wheelwright.Game.Cloud;

/// <summary>One paid purchase of a product, named by the store's transaction id.</summary>
public sealed record StorePurchase(string TransactionId, string ProductId);
