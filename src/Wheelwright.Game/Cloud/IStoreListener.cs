namespace Wheelwright.Game.Cloud;

/// <summary>What the store tells the game: it has started (or not), a purchase has been paid, or one failed.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);

    void OnInitializeFailed(string error);

    /// <summary>A paid purchase. <see cref="PurchaseProcessingResult.Pending"/> keeps it with the store until it is confirmed.</summary>
    PurchaseProcessingResult ProcessPurchase(StorePurchase purchase);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason failureReason);
}
