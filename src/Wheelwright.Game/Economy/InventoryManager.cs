using Wheelwright.Engine;
using Wheelwright.Game.Core;
using Wheelwright.Game.Items;

namespace Wheelwright.Game.Economy;

/// <summary>The level's stock of parts: taken when placed on the car, returned when removed.</summary>
public sealed class InventoryManager : Component
{
    public const string NotEnoughItemsMessage = "Not enough items.";
    public const string ItemNotFoundPrefix = "Item not found: ";

    private static InventoryManager? _instance;

    public bool AllowCloudItems;
    public bool AllowShopItems;
    public List<InventoryItemSlot> ItemSlots = new();

    /// <summary>A count changed since the last per-frame check.</summary>
    internal bool hasChanges;

    public static InventoryManager? Instance() => _instance.Exists() ? _instance : null;

    protected override void OnCreated() => _instance = this;

    public InventoryItemSlot? FindItem(string itemId) =>
        ItemSlots.FirstOrDefault(s => s.Item is not null && string.Equals(s.Item.ItemId, itemId, StringComparison.Ordinal));

    /// <summary>Changes a part's count; an unknown id or a count that would go below zero fails and changes nothing.</summary>
    public void UpdateItemsCount(string itemId, int countChange)
    {
        if (countChange == 0) return;
        var slot = FindItem(itemId) ?? throw new ItemNotFoundException(ItemNotFoundPrefix + itemId);
        int count = slot.Count + countChange;
        if (count < 0) throw new InvalidOperationException(NotEnoughItemsMessage);
        slot.Count = count;
        hasChanges = true;
    }

    public void AddItem(string itemId) => UpdateItemsCount(itemId, 1);
    public void RemoveItem(string itemId) => UpdateItemsCount(itemId, -1);

    /// <summary>Tells the listeners (the model autoloader) that the level's stock is ready.</summary>
    public static void OnLevelInventoryLoaded() =>
        GameWorld.Current?.Signals.Send(SignalNames.GameCategory, SignalNames.LevelInventoryLoaded, "");
}
