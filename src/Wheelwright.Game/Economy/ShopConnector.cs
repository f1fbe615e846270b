using Wheelwright.Engine;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Models;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Economy;

/// <summary>
/// Plugs the shop into each level as it loads: the part drawer learns the prices of parts for sale and opens the
/// buy dialog for them, and the models manager offers a model's missing parts for sale. When the catalogue
/// arrives after the drawer was built, the drawer is built again with the prices.
/// </summary>
public sealed class ShopConnector : Component
{
    private bool _connected;

    protected override void OnCreated()
    {
        World.SceneLoaded += OnSceneLoaded;
        World.Signals.Connect(SignalNames.GameCategoryUpper, SignalNames.ShopItemsChanged, OnShopItemsChanged);
        _connected = true;
    }

    protected override void OnDestroyed()
    {
        if (!_connected) return;
        World.SceneLoaded -= OnSceneLoaded;
        World.Signals.Disconnect(SignalNames.GameCategoryUpper, SignalNames.ShopItemsChanged, OnShopItemsChanged);
        _connected = false;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (InventoryManager.Instance() is { } inventory) Connect(inventory);
        if (World.FindFirst<ModelsManager>() is { } models) Connect(models);
    }

    public static void Connect(InventoryManager inventory)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        inventory.ShopPriceOf = PriceOf;
        inventory.BuyItemRequested = item => GlobalUiManager.Instance?.ShowBuyItemDialog(item);
    }

    /// <summary>Missing parts are offered when the shop sells every one of them; otherwise the player is told they are short.</summary>
    public static void Connect(ModelsManager models)
    {
        ArgumentNullException.ThrowIfNull(models);
        models.buyMissingParts = (items, bought) =>
        {
            if (GlobalUiManager.Instance is not { } dialogs) return;
            if (items.Count > 0 && items.Keys.All(item => PriceOf(item.ItemId) is not null)) dialogs.ShowBuyItemsDialog(items, bought);
            else dialogs.ShowInformationDialog(ModelsManager.NotEnoughPartsMessage);
        };
    }

    private static int? PriceOf(string itemId) =>
        CloudManager.Instance is { } cloud && cloud.IsItemInShop(itemId) ? cloud.GetItemPrice(itemId) : null;

    private void OnShopItemsChanged(Signal signal)
    {
        if (InventoryManager.Instance() is { AllowShopItems: true, itemsLoaded: true } inventory) inventory.LoadItems(inventory.ItemSlots);
    }
}
