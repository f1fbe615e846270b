namespace Wheelwright.Game.Cloud;

/// <summary>The started store: its products, starting a purchase and confirming a delivered one.</summary>
public interface IStoreController
{
    /// <summary>The product with that id, or null when the store does not sell it.</summary>
    StoreProduct? FindProduct(string productId);

    void InitiatePurchase(string productId);

    /// <summary>The purchase has been delivered: the store forgets it and never delivers it again.</summary>
    void ConfirmPendingPurchase(StorePurchase purchase);
}
