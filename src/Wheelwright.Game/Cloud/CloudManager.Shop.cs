using System.Collections;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Game.Core;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Items;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// The coins half: buying parts, crediting coins, claiming gifts, and the store's coin pack. Local coins and
/// stock change only once the backend has taken the change.
/// </summary>
public sealed partial class CloudManager : IStoreListener
{
    public const string CoinPackProductId = "1000coins";
    public const string CoinPackTitle = "1000 coins";
    public const int CoinPackCoins = 1000;
    public const string TestStorePriceText = "Free (test store)";
    public const string AddCoinsFailedText = "Failed to add coins. Please check your internet connection.";
    public const string PurchaseFailedText = "Purchase failed.";

    /// <summary>How the test store answers purchases; unset, the environment says (<see cref="TestStore.AnswerVariable"/>).</summary>
    public StoreAnswer? storeAnswer;

    private IStoreController? _storeController;

    /// <summary>The started store, or null before it has started.</summary>
    public IStoreController? StoreController => _storeController;

    /// <summary>Buys one part with coins; on success the owned parts reload, the coins drop and the part joins the level.</summary>
    public void BuyItem(string itemId, Action? onComplete, Action<CloudError>? onError)
    {
        ArgumentNullException.ThrowIfNull(itemId);
        DoUserAction(_ =>
        {
            var shopItem = ShopItemOf(itemId);
            var request = new PurchaseInventoryItemsRequest(1, new InventoryItemReference(shopItem.ItemCloudId), new[] { CoinPrice(shopItem.Price) }, Entity: _userEntityId);
            CloudConnection.Call<InventoryChangeResult>("PurchaseInventoryItems", c => c.PurchaseInventoryItemsAsync(request), _ =>
            {
                LoadInventoryCarPartItems(null, null);
                Coins -= shopItem.Price;
                GlobalUiManager.Instance?.PlayCoinsSound();
                AddToLevel(itemId, 1);
                onComplete?.Invoke();
                Analytics.Record("BuyItem", new Dictionary<string, object> { ["itemId"] = itemId });
            }, error =>
            {
                LogBackendError("BuyItem", error);
                onError?.Invoke(error);
            });
        }, null);
    }

    /// <summary>Buys several parts in one change of the backend: one purchase per part at its unit price.</summary>
    public void BuyItems(IReadOnlyDictionary<ItemData, int> items, Action? onComplete, Action<CloudError>? onError)
    {
        ArgumentNullException.ThrowIfNull(items);
        var order = items.ToList();
        DoUserAction(_ =>
        {
            var operations = order.Select(entry =>
            {
                var shopItem = ShopItemOf(entry.Key.ItemId);
                return new InventoryOperation(Purchase: new PurchaseInventoryItemsOperation(entry.Value, new InventoryItemReference(shopItem.ItemCloudId), new[] { CoinPrice(shopItem.Price) }));
            }).ToList();
            var request = new ExecuteInventoryOperationsRequest(operations, Entity: _userEntityId);
            CloudConnection.Call<InventoryChangeResult>("ExecuteInventoryOperations", c => c.ExecuteInventoryOperationsAsync(request), _ =>
            {
                LoadInventoryCarPartItems(null, null);
                Coins -= order.Sum(entry => GetItemPrice(entry.Key.ItemId) * entry.Value);
                GlobalUiManager.Instance?.PlayCoinsSound();
                foreach (var (itemData, count) in order) AddToLevel(itemData.ItemId, count);
                onComplete?.Invoke();
                Analytics.Record("BuyItems");
            }, error =>
            {
                LogBackendError("BuyItems", error);
                onError?.Invoke(error);
            });
        }, null);
    }

    /// <summary>
    /// Credits coins. The add carries <paramref name="idempotencyId"/> (a fresh one when none is given), so a repeat
    /// with the same id credits nothing; the balance shown afterwards is the backend's, never this run's sum.
    /// </summary>
    public void AddCoins(int amount, Action? onComplete, Action<CloudError>? onError, string? idempotencyId = null)
    {
        var key = idempotencyId ?? Guid.NewGuid().ToString("N");
        DoUserAction(_ =>
        {
            var coin = coinsItem is { } known
                ? new InventoryItemReference(known.Id)
                : new InventoryItemReference(AlternateId: new CatalogAlternateId(CatalogAlternateId.FriendlyId, CoinsFriendlyId));
            var request = new AddInventoryItemsRequest(amount, coin, key, _userEntityId);
            CloudConnection.Call<InventoryChangeResult>("AddInventoryItems", c => c.AddInventoryItemsAsync(request), reply =>
            {
                void Credited(int balance)
                {
                    Coins = balance;
                    GlobalUiManager.Instance?.PlayCoinsSound();
                    onComplete?.Invoke();
                }
                // A repeated id answers the first reply, whose balance may be old by now: the balance is asked for.
                int? replied = reply.Items.FirstOrDefault(i => i.Type == CatalogItem.TypeCurrency && i.StackId == InventoryItem.DefaultStack)?.Amount;
                if (coinsItem is null) Credited(replied ?? Coins);
                else QueryCoins(Credited, _ => Credited(replied ?? Coins));
            }, error =>
            {
                LogBackendError("AddCoins", error);
                onError?.Invoke(error);
            });
        }, null);
    }

    /// <summary>Claims one unit of a gift by buying its bundle with it; the coins and the gift list are reloaded.</summary>
    public void ClaimGift(InventoryGiftItem giftItem, Action? onComplete, Action<CloudError>? onError)
    {
        ArgumentNullException.ThrowIfNull(giftItem);
        DoUserAction(_ =>
        {
            var gift = new PurchasePriceAmount(giftItem.GiftItem.ItemCloudId, 1, giftItem.InventoryItem.StackId);
            var request = new PurchaseInventoryItemsRequest(1, new InventoryItemReference(giftItem.GiftItem.Bundle.Id), new[] { gift }, DeleteEmptyStacks: true, Entity: _userEntityId);
            CloudConnection.Call<InventoryChangeResult>("PurchaseInventoryItems", c => c.PurchaseInventoryItemsAsync(request), _ =>
            {
                RefreshCoins(null);
                LoadInventoryGifts(null, null);
                GlobalUiManager.Instance?.PlayCoinsSound();
                onComplete?.Invoke();
            }, error =>
            {
                LogBackendError("ClaimGift", error);
                onError?.Invoke(error);
            });
        }, null);
    }

    /// <summary>Starts the store with its one product, the coin pack; purchases pending from earlier runs follow.</summary>
    public void InitializeIap()
    {
        try
        {
            TestStore.Initialize(World, this, new[] { new StoreProduct(CoinPackProductId, CoinPackTitle, TestStorePriceText) },
                DeviceIdentifier.Folder, storeAnswer ?? TestStore.AnswerFromEnvironment(World.Log));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            OnInitializeFailed(ex.Message);
        }
    }

    public void OnInitialized(IStoreController controller) => _storeController = controller;

    public void OnInitializeFailed(string error)
    {
        World.Log.Error("IAP Initialize Failed");
        World.Log.Error(error);
    }

    /// <summary>Starts a store purchase; before the store has started nothing happens.</summary>
    public void Purchase(string iapProductId) => _storeController?.InitiatePurchase(iapProductId);

    /// <summary>The store's price text of a product, or null before the store has started.</summary>
    public string? GetIapProductPrice(string iapProductId) => _storeController?.FindProduct(iapProductId)?.PriceText;

    /// <summary>
    /// A paid coin pack is credited under the store's transaction id and confirmed only once the backend has the
    /// coins; until then it stays pending with the store, which delivers it again at the next start.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(StorePurchase purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        World.Log.Info($"Purchase {purchase.TransactionId} of {purchase.ProductId} to deliver.");
        if (purchase.ProductId == CoinPackProductId)
            AfterLoginUnderWay(() => AddCoins(CoinPackCoins,
                () => _storeController?.ConfirmPendingPurchase(purchase),
                _ => GlobalUiManager.Instance?.ShowInformationDialog(AddCoinsFailedText),
                purchase.TransactionId));
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason failureReason)
    {
        if (failureReason == PurchaseFailureReason.UserCancelled) return;
        GlobalUiManager.Instance?.ShowInformationDialog(PurchaseFailedText);
        World.Log.Error("Purchase failed: " + failureReason);
    }

    private ShopItem ShopItemOf(string itemId) =>
        _itemsMap.TryGetValue(itemId, out var shopItem) ? shopItem : throw new ItemNotFoundException(InventoryManager.ItemNotFoundPrefix + itemId);

    private PurchasePriceAmount CoinPrice(int price) => new(coinsItem?.Id ?? throw new InvalidOperationException("The coin item is not loaded."), price);

    // A part bought where the level has no slot for it is still owned; it joins the levels that have one.
    private void AddToLevel(string itemId, int count)
    {
        if (InventoryManager.Instance() is not { } inventory) return;
        try { inventory.UpdateItemsCount(itemId, count); }
        catch (ItemNotFoundException ex) { World.Log.Warning(ex.Message); }
    }

    // Pending purchases arrive as the store starts, while the start-up login is still on its way: waiting for it
    // keeps the credit from starting a second login of its own.
    private void AfterLoginUnderWay(Action action)
    {
        if (_isLoggedIn || !playerDataLoading) action();
        else StartRoutine(WaitForLogin(action));
    }

    private IEnumerator WaitForLogin(Action action)
    {
        while (!_isLoggedIn && playerDataLoading) yield return null;
        action();
    }
}
