namespace Wheelwright.Game.Cloud;

/// <summary>Why the store gave up on a purchase.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    PaymentDeclined = 3,
    UserCancelled = 4,
}
