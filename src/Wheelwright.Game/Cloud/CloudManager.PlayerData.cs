/*
 * Loads the coin item, the catalogue and the player's inventory after login, and keeps them in
 * memory for the shop and garage code. LoadPlayerData drives the chain through nested callbacks,
 * because each step needs the one before: prices are read against the coin item, and owned gifts
 * are matched against the catalogue. The two search methods fetch page after page and hand over
 * one complete list. Lookups by item id read maps that are filled only once the catalogue has
 * arrived. The coin balance is shared with the buying and crediting code, which changes it through
 * Coins.
 */
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Game.Core;
using Wheelwright.Game.Items;

namespace Wheelwright.Game.Cloud;

/// <summary>The player-data half: coin item and balance, catalogue, owned parts and gifts, loaded after each login.</summary>
public sealed partial class CloudManager
{
    public const int PageSize = 50;
    public const string CoinsFriendlyId = "CarCoins";
    public const string CarPartContentType = "CarPart";
    public const string GiftContentType = "Gift";
    public const string NeutralLocale = "NEUTRAL";
    internal const string CatalogFilter = "type eq 'catalogItem' or type eq 'bundle'";
    internal const string CarPartsFilter = "stackId eq 'default' or stackId eq 'CarParts'";
    internal const string GiftsFilter = "stackId eq 'Gifts'";

    public CatalogItem? coinsItem;
    private int _coins;
    public CatalogItems? catalogItems;
    /// <summary>
    /// Both maps hold the same ShopItem objects, one keyed by friendly id and the other by
    /// catalogue id. Keys compare by ordinal, so case matters.
    /// </summary>
    private Dictionary<string, ShopItem> _itemsMap = new(StringComparer.Ordinal);
    private Dictionary<string, ShopItem> _itemsCloudIdMap = new(StringComparer.Ordinal);
    private List<InventoryItem>? _inventoryItems;
    private List<InventoryGiftItem>? _inventoryGifts;

    /// <summary>The coin balance as last known; a different value sends "Game"/"CoinsChanged".</summary>
    public int Coins
    {
        get => _coins;
        set
        {
            if (value == _coins) return;
            // Stored before the signal goes out, so a listener that reads Coins sees the new
            // balance.
            _coins = value;
            World.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.CoinsChanged);
        }
    }

    /// <summary>
    /// Null until a gift load succeeds and again after one fails; an empty list means the load
    /// worked but matched no gift.
    /// </summary>
    public List<InventoryGiftItem>? InventoryGifts => _inventoryGifts;

    /// <summary>The owned parts as last loaded, or null before a load (or after a failed one).</summary>
    public IReadOnlyList<InventoryItem>? InventoryItems => _inventoryItems;

    public void LoadPlayerData(Action? onPlayerDataLoaded)
    {
        gameSettings.LoadRemote();
        // When the login itself calls this, the logged-in flag is already set, so the action runs
        // at once and starts no second login.
        DoUserAction(_ =>
        {
            LoadLeaderboardsNextReset();
            var request = new GetItemRequest(AlternateId: new CatalogAlternateId(CatalogAlternateId.FriendlyId, CoinsFriendlyId));
            CloudConnection.Call<GetItemResponse>("GetItem", c => c.GetItemAsync(request), response =>
            {
                // Must be set before the catalogue loads: FindPrice compares amounts with this id,
                // and without it each part would come out unpriced and be dropped.
                coinsItem = response.Item;
                RefreshCoins(null);
                LoadCatalogItems(catalog =>
                {
                    catalogItems = catalog;
                    // Fresh maps replace the old ones only when the whole catalogue is there, so a
                    // failed reload leaves the earlier lookups working. For a repeated id the last
                    // item wins.
                    _itemsMap = new Dictionary<string, ShopItem>(StringComparer.Ordinal);
                    _itemsCloudIdMap = new Dictionary<string, ShopItem>(StringComparer.Ordinal);
                    foreach (var item in catalog.shopItems)
                    {
                        _itemsMap[item.ItemId] = item;
                        _itemsCloudIdMap[item.ItemCloudId] = item;
                    }
                    World.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.ShopItemsChanged);
                    LoadInventoryCarPartItems(() =>
                    {
                        // Set before the callback, so code waiting for the login already finds the
                        // data marked as loaded; the signal follows the callback. Coins and gifts
                        // load alongside and are not waited for.
                        playerDataLoaded = true;
                        onPlayerDataLoaded?.Invoke();
                        World.Signals.Send(SignalNames.GameCategory, SignalNames.PlayerDataLoaded);
                    }, OnLoadPlayerDataError);
                    LoadInventoryGifts(null, OnLoadPlayerDataError);
                }, OnLoadPlayerDataError);
            }, OnLoadPlayerDataError);
        }, null);
    }

    public void LoadCatalogItems(Action<CatalogItems> onLoaded, Action<CloudError>? onError) =>
        SearchItems(CatalogFilter, items =>
        {
            var catalog = new CatalogItems();
            // Bundles come first because MapGiftItem searches them. OfType then drops the nulls
            // that the two mappers return for unpriced parts and for gifts without a bundle.
            catalog.bundles = items.Where(i => i.Type == CatalogItem.TypeBundle).ToList();
            catalog.shopItems = items.Where(i => i.ContentType == CarPartContentType).Select(MapCarPartShopItem).OfType<ShopItem>().ToList();
            catalog.giftItems = items.Where(i => i.ContentType == GiftContentType).Select(i => MapGiftItem(i, catalog.bundles)).OfType<GiftItem>().ToList();
            onLoaded(catalog);
        }, onError);

    /// <summary>Every page of a catalogue search, concatenated; a failed page drops what was fetched.</summary>
    public void SearchItems(string filter, Action<List<CatalogItem>>? onComplete, Action<CloudError>? onError)
    {
        var all = new List<CatalogItem>();
        void Page(string? token) =>
            CloudConnection.Call<SearchItemsResponse>("SearchItems", c => c.SearchItemsAsync(new SearchItemsRequest(filter, Count: PageSize, ContinuationToken: token)), page =>
            {
                all.AddRange(page.Items);
                // Only a null token ends the search. With 120 matches and full pages, three calls
                // bring 50, 50 and 20 items, and onComplete runs once with all 120.
                if (page.ContinuationToken is { } next) Page(next);
                else onComplete?.Invoke(all);
            }, onError);
        Page(null);
    }

    /// <summary>Every page of the player's inventory query, keeping only stacks that hold something.</summary>
    public void SearchInventoryItems(string filter, Action<List<InventoryItem>>? onSuccess, Action<CloudError>? errorCallback)
    {
        var all = new List<InventoryItem>();
        // Taken once, so later pages ask for the same player as the first even if the login
        // changes in between.
        var entity = _userEntityId;
        void Page(string? token) =>
            CloudConnection.Call<GetInventoryItemsResponse>("GetInventoryItems", c => c.GetInventoryItemsAsync(new GetInventoryItemsRequest(filter, PageSize, token, entity)), page =>
            {
                // A missing amount fails this test just as zero does.
                all.AddRange(page.Items.Where(i => i.Amount is > 0));
                if (page.ContinuationToken is { } next) Page(next);
                else onSuccess?.Invoke(all);
            }, errorCallback);
        Page(null);
    }

    public void LoadInventoryCarPartItems(Action? onLoaded, Action<CloudError>? errorCallback) =>
        SearchInventoryItems(CarPartsFilter, items =>
        {
            // The default stack can hold currency as well as parts, so the type check keeps coins
            // out of the owned parts.
            _inventoryItems = items.Where(i => i.Type == CatalogItem.TypeCatalogItem).ToList();
            onLoaded?.Invoke();
        }, error =>
        {
            // Forgetting the old list makes the next GetPlayerInventoryItems load again instead of
            // answering with stale parts.
            _inventoryItems = null;
            errorCallback?.Invoke(error);
        });

    public void LoadInventoryGifts(Action? onLoaded, Action<CloudError>? errorCallback) =>
        SearchInventoryItems(GiftsFilter, items =>
        {
            // Before the catalogue is known nothing can match, so the result is an empty list and
            // the load still counts as a success.
            var gifts = catalogItems?.giftItems ?? new List<GiftItem>();
            _inventoryGifts = new List<InventoryGiftItem>();
            foreach (var item in items)
            {
                if (gifts.Find(g => g.ItemCloudId == item.Id) is { } gift)
                    _inventoryGifts.Add(new InventoryGiftItem { GiftItem = gift, Amount = item.Amount ?? 0, InventoryItem = item });
            }
            onLoaded?.Invoke();
            World.Signals.Send(SignalNames.GameCategory, SignalNames.InventoryGiftsLoaded);
        }, error =>
        {
            _inventoryGifts = null;
            errorCallback?.Invoke(error);
        });

    /// <summary>The owned parts, from memory when loaded, otherwise after a load.</summary>
    public void GetPlayerInventoryItems(Action<IReadOnlyList<InventoryItem>> onGet, Action<CloudError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(onGet);
        if (_inventoryItems is not null)
        {
            // Answers before the method returns, while the path below answers later from a
            // callback; callers must cope with both.
            onGet(_inventoryItems);
            return;
        }
        DoUserAction(_ => LoadInventoryCarPartItems(() => onGet(_inventoryItems!), errorCallback), null);
    }

    /// <summary>Reloads the coin balance; a failure shows the player-data message.</summary>
    public void RefreshCoins(Action<int>? onSuccess) =>
        QueryCoins(coins =>
        {
            Coins = coins;
            onSuccess?.Invoke(Coins);
        }, OnLoadPlayerDataError);

    /// <summary>Asks the backend for the coin balance; nothing happens before the coin item is known.</summary>
    private void QueryCoins(Action<int> onRead, Action<CloudError>? onError)
    {
        var coin = coinsItem;
        if (coin is null) return;
        var request = new GetInventoryItemsRequest("Type eq '" + coin.Type + "'", Entity: _userEntityId);
        // The query selects by type, so the reply may hold other items of that type; the id picks
        // out the coins. No coin stack means a balance of 0.
        CloudConnection.Call<GetInventoryItemsResponse>("GetInventoryItems", c => c.GetInventoryItemsAsync(request),
            page => onRead(page.Items.FirstOrDefault(i => i.Id == coin.Id)?.Amount ?? 0), onError);
    }

    /// <summary>
    /// Throws KeyNotFoundException for an id that is not for sale; check IsItemInShop first when
    /// unsure.
    /// </summary>
    public int GetItemPrice(string itemId) => _itemsMap[itemId].Price;

    public bool IsItemInShop(string itemId) => _itemsMap.ContainsKey(itemId);

    public ShopItem GetItemByCloudId(string cloudId) =>
        _itemsCloudIdMap.TryGetValue(cloudId, out var item) ? item : throw new ItemNotFoundException("Item not found for cloudId:" + cloudId);

    /// <summary>Number of parts for sale, for reports.</summary>
    public int ShopItemCount => _itemsMap.Count;

    private ShopItem? MapCarPartShopItem(CatalogItem item) =>
        FindPrice(item) is { } price ? new ShopItem { ItemId = FindFriendlyItemId(item) ?? "", ItemCloudId = item.Id, Price = price } : null;

    // Only the first price counts, and only its coin amount.
    private int? FindPrice(CatalogItem item)
    {
        var prices = item.PriceOptions?.Prices;
        if (prices is null || prices.Count == 0 || coinsItem is null) return null;
        // If the first price asks 5 of another item and 300 coins, the result is 300. A coin
        // amount found only in the second price is ignored and gives null. A price of 0 coins is
        // still a price.
        foreach (var amount in prices[0].Amounts)
            if (amount.ItemId == coinsItem.Id) return amount.Amount;
        return null;
    }

    private static string? FindFriendlyItemId(CatalogItem item) =>
        item.AlternateIds?.FirstOrDefault(a => a.Type == CatalogAlternateId.FriendlyId)?.Value;

    private static GiftItem? MapGiftItem(CatalogItem item, List<CatalogItem> bundles)
    {
        // A gift acts as the currency of its bundle: the match is the first bundle with a price
        // that names the gift's id, and ClaimGift later buys that bundle with one unit. Bundles
        // without price options compare as null and are passed over.
        var bundle = bundles.Find(b => b.PriceOptions?.Prices.Any(p => p.Amounts.Any(a => a.ItemId == item.Id)) == true);
        if (bundle is null) return null;
        return new GiftItem
        {
            Title = item.Title?.GetValueOrDefault(NeutralLocale) ?? "",
            ItemId = FindFriendlyItemId(item) ?? "",
            ItemCloudId = item.Id,
            Bundle = bundle,
        };
    }
}
