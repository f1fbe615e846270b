using System.Security.Cryptography;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// The desktop's stand-in for a phone's store: it sells consumable products for nothing, asking on a screen of its
/// own that says so. A paid purchase stays pending (kept in the data folder) until the game confirms it, and the
/// pending ones are delivered again each time the store starts, as real stores do, until they are refunded
/// unconfirmed after <see cref="RefundAfter"/>. Main thread only.
/// </summary>
public sealed class TestStore : IStoreController
{
    public const string DialogName = "TestStoreDialog";
    public const string ConfirmCaption = "Confirm";
    public const string CancelCaption = "Cancel";
    public const string Title = "Test store";

    /// <summary>Names the answer the test store gives (ask, confirm, cancel, fail); asking is the default.</summary>
    public const string AnswerVariable = "WHEELWRIGHT_TEST_STORE";

    /// <summary>
    /// A purchase left unconfirmed this long is refunded and never delivered again, as phone stores do. The backend
    /// remembers a credit's transaction id for longer, so a delivery within this time never credits twice.
    /// </summary>
    public static readonly TimeSpan RefundAfter = TimeSpan.FromDays(3);

    private readonly GameWorld _world;
    private readonly IStoreListener _listener;
    private readonly IReadOnlyList<StoreProduct> _products;
    private readonly PendingPurchases _pending;
    private readonly StoreAnswer _answer;
    private readonly TimeProvider _time;
    private Popup? _asking;

    private TestStore(GameWorld world, IStoreListener listener, IReadOnlyList<StoreProduct> products, PendingPurchases pending, StoreAnswer answer, TimeProvider time)
    {
        _time = time;
        _world = world;
        _listener = listener;
        _products = products;
        _pending = pending;
        _answer = answer;
    }

    public IReadOnlyList<StorePurchase> PendingPurchases => _pending.All;

    /// <summary>
    /// Starts the store for <paramref name="listener"/>, which gets the controller and then, one by one, the
    /// purchases still pending from earlier runs.
    /// </summary>
    public static TestStore Initialize(GameWorld world, IStoreListener listener, IReadOnlyList<StoreProduct> products, string? folder,
        StoreAnswer answer, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(products);
        var store = new TestStore(world, listener, products, new PendingPurchases(folder, world.Log), answer, time ?? TimeProvider.System);
        listener.OnInitialized(store);
        var now = store._time.GetUtcNow();
        foreach (var purchase in store._pending.All.ToArray())
        {
            if (now - purchase.PaidAt > RefundAfter)
            {
                world.Log.Warning($"Store: the purchase {purchase.TransactionId} of {purchase.ProductId}, paid {purchase.PaidAt:u}, was never confirmed and is refunded.");
                store._pending.Remove(purchase);
                continue;
            }
            world.Log.Info($"Store: delivering the pending purchase {purchase.TransactionId} of {purchase.ProductId} again.");
            store.Deliver(purchase);
        }
        return store;
    }

    /// <summary>The answer named by <see cref="AnswerVariable"/>; anything else than its four values asks, with a warning.</summary>
    public static StoreAnswer AnswerFromEnvironment(ILogger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var text = Environment.GetEnvironmentVariable(AnswerVariable);
        if (string.IsNullOrEmpty(text)) return StoreAnswer.Ask;
        if (Enum.TryParse<StoreAnswer>(text, ignoreCase: true, out var answer) && Enum.IsDefined(answer) && !text.All(char.IsDigit)) return answer;
        log.Warning($"{AnswerVariable} must be ask, confirm, cancel or fail, not '{text}'; the test store asks.");
        return StoreAnswer.Ask;
    }

    public StoreProduct? FindProduct(string productId) => _products.FirstOrDefault(p => p.Id == productId);

    public void InitiatePurchase(string productId)
    {
        ArgumentNullException.ThrowIfNull(productId);
        if (FindProduct(productId) is not { } product)
        {
            _listener.OnPurchaseFailed(new StoreProduct(productId, productId, ""), PurchaseFailureReason.ProductUnavailable);
            return;
        }
        // One purchase of a consumable at a time, and none while an earlier one waits for its delivery.
        if (_asking.Exists() || _pending.All.Any(p => p.ProductId == productId))
        {
            _listener.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        switch (_answer)
        {
            case StoreAnswer.Confirm: Pay(product); break;
            case StoreAnswer.Cancel: _listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled); break;
            case StoreAnswer.Fail: _listener.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined); break;
            default: Ask(product); break;
        }
    }

    public void ConfirmPendingPurchase(StorePurchase purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        _pending.Remove(purchase);
        _world.Log.Info($"Store: purchase {purchase.TransactionId} of {purchase.ProductId} confirmed.");
    }

    private void Ask(StoreProduct product)
    {
        var popup = UiSystem.For(_world).Popups.Get(DialogName);
        popup.SetTexts(Title, $"This is a test store: nothing is charged. Buy {product.Title}?");
        bool paid = false;
        popup.SetButtonActions(() =>
        {
            paid = true;
            Pay(product);
        });
        popup.AddHiddenCallback(() =>
        {
            _asking = null;
            if (!paid) _listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
        });
        _asking = popup;
        popup.Show();
    }

    private void Pay(StoreProduct product)
    {
        var purchase = new StorePurchase(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), product.Id, _time.GetUtcNow());
        // Kept before the game hears of it: whatever happens from here on, the next start delivers it again.
        if (!_pending.Add(purchase)) _world.Log.Warning("Store: the purchase is kept only until the game closes.");
        _world.Log.Info($"Store: purchase {purchase.TransactionId} of {product.Id} paid.");
        Deliver(purchase);
    }

    private void Deliver(StorePurchase purchase)
    {
        if (_listener.ProcessPurchase(purchase) == PurchaseProcessingResult.Complete) _pending.Remove(purchase);
    }
}
