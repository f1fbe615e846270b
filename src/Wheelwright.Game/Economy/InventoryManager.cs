using Wheelwright.Engine;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Items;
using Wheelwright.Game.Ui;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Economy;

/// <summary>
/// The level's stock of parts: taken when placed on the car, returned when removed. Shown as the part drawer, a
/// list of selectors that is rebuilt only when a part's stock crosses zero and otherwise just relabelled.
/// </summary>
public sealed class InventoryManager : Component
{
    public const string NotEnoughItemsMessage = "Not enough items.";
    public const string ItemNotFoundPrefix = "Item not found: ";

    private static readonly WorldLocal<InventoryManager> InstanceSlot = new();

    public bool AllowCloudItems;
    public bool AllowShopItems;
    public List<InventoryItemSlot> ItemSlots = new();

    /// <summary>Container of the selector list.</summary>
    public SceneObject? ContentPanel;

    /// <summary>Template of the default selector.</summary>
    public SceneObject? PartSelectorTemplate;

    /// <summary>The shop's unit price of a part on sale, or null; set by the shop once its catalogue is known.</summary>
    public Func<string, int?>? ShopPriceOf;

    /// <summary>Opens the buy dialog for a part; set by the shop.</summary>
    public Action<ItemData>? BuyItemRequested;

    /// <summary>A count changed since the last per-frame check.</summary>
    internal bool hasChanges;

    /// <summary>Slot counts as of the last per-frame check, index-aligned with <see cref="ItemSlots"/>.</summary>
    internal List<int> lastFrameItemsCounts = new();

    internal bool itemsLoaded;

    /// <summary>The cloud stock has arrived, or failed to arrive.</summary>
    internal bool cloudItemsLoaded;

    /// <summary>The one-shot receiver of "game"/"playerDataLoaded" while this level waits for the player data.</summary>
    private Action<Signal>? _playerDataReceiver;

    /// <summary>The cloud manager whose failed load this level waits for, if any.</summary>
    private CloudManager? _waitedCloud;

    /// <summary>The owned parts were asked for; they join the stock once per level.</summary>
    private bool _cloudItemsRequested;

    /// <summary>How many times the selector list was built (for the drawer's tests and tools).</summary>
    public int ListBuilds { get; private set; }

    public static InventoryManager? Instance() => InstanceSlot.Value is { IsDestroyed: false } live ? live : null;

    protected override void OnCreated() => InstanceSlot.Set(World, this);

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(InstanceSlot.Of(World), this)) InstanceSlot.Set(World, null);
        StopWaitingForPlayerData();
    }

    /// <summary>
    /// Builds the drawer and reports the stock ready. A level that takes cloud stock asks for the owned parts,
    /// at once when the player data is there or when it arrives, and reports the stock once they have been added.
    /// Without player data on the way (offline, or the load failed) the level plays with its own stock.
    /// </summary>
    protected override void OnFirstFrame()
    {
        if (AllowCloudItems)
        {
            var cloud = CloudManager.Instance;
            if (cloud is { playerDataLoaded: true }) LoadCloudItems();
            else if (cloud is { playerDataLoading: true }) WaitForPlayerData(cloud);
            else cloudItemsLoaded = true;
        }
        LoadItems(ItemSlots);
        RecordCounts();
        itemsLoaded = true;
        if (!AllowCloudItems || cloudItemsLoaded) OnLevelInventoryLoaded();
    }

    private void WaitForPlayerData(CloudManager cloud)
    {
        _waitedCloud = cloud;
        _playerDataReceiver = _ =>
        {
            StopWaitingForPlayerData();
            LoadCloudItems();
        };
        World.Signals.Connect(SignalNames.GameCategory, SignalNames.PlayerDataLoaded, _playerDataReceiver);
        cloud.PlayerDataLoadFailed += OnPlayerDataLoadFailed;
    }

    // The cloud manager has shown and logged the failure already.
    private void OnPlayerDataLoadFailed()
    {
        StopWaitingForPlayerData();
        OnCloudItemsLoaded();
    }

    /// <summary>Adds the parts the player owns to the stock, once per level; parts this level or the shop does not know are skipped.</summary>
    public void LoadCloudItems()
    {
        var cloud = CloudManager.Instance;
        if (cloud is null || _cloudItemsRequested) return;
        _cloudItemsRequested = true;
        cloud.GetPlayerInventoryItems(items =>
        {
            foreach (var item in items)
            {
                try { UpdateItemsCount(cloud.GetItemByCloudId(item.Id).ItemId, item.Amount ?? 1); }
                catch (ItemNotFoundException ex) { World.Log.Warning(ex.Message); }
            }
            OnCloudItemsLoaded();
        }, error =>
        {
            GlobalUiManager.Instance?.ShowInformationDialog(CloudManager.LoadPlayerDataErrorText);
            CloudManager.LogBackendError("LoadCloudItems", error);
            OnCloudItemsLoaded();
        });
    }

    private void StopWaitingForPlayerData()
    {
        if (_waitedCloud is { } cloud) cloud.PlayerDataLoadFailed -= OnPlayerDataLoadFailed;
        _waitedCloud = null;
        if (_playerDataReceiver is null) return;
        World.Signals.Disconnect(SignalNames.GameCategory, SignalNames.PlayerDataLoaded, _playerDataReceiver);
        _playerDataReceiver = null;
    }

    /// <summary>The cloud stock has been added (or failed to load): the level's stock is complete.</summary>
    public void OnCloudItemsLoaded()
    {
        if (cloudItemsLoaded) return;
        cloudItemsLoaded = true;
        if (itemsLoaded) OnLevelInventoryLoaded();
    }

    protected override void OnUpdate()
    {
        if (!hasChanges) return;
        bool crossed = false;
        for (int i = 0; i < ItemSlots.Count; i++)
        {
            int before = i < lastFrameItemsCounts.Count ? lastFrameItemsCounts[i] : 0;
            if ((before > 0) != (ItemSlots[i].Count > 0)) { crossed = true; break; }
        }
        if (crossed) LoadItems(ItemSlots);
        else
            for (int i = 0; i < ItemSlots.Count; i++)
            {
                var slot = ItemSlots[i];
                int before = i < lastFrameItemsCounts.Count ? lastFrameItemsCounts[i] : 0;
                if (slot.Count != before && slot.Item is not null) UpdateCountUI(slot.Item.ItemId, slot.Count);
            }
        RecordCounts();
        hasChanges = false;
    }

    private void RecordCounts()
    {
        lastFrameItemsCounts.Clear();
        foreach (var slot in ItemSlots) lastFrameItemsCounts.Add(slot.Count);
    }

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

    /// <summary>Rebuilds the selector list: parts in stock offered for building, sold-out parts on sale offered for purchase.</summary>
    public void LoadItems(List<InventoryItemSlot> itemSlots)
    {
        ArgumentNullException.ThrowIfNull(itemSlots);
        if (ContentPanel is null) return;
        ObjectPool.DespawnChildren(ContentPanel.Transform);
        ListBuilds++;
        foreach (var slot in itemSlots)
        {
            if (slot.Item is not { } record) continue;
            if (slot.Count > 0)
            {
                if (AddSelector(record) is not { } selector) continue;
                selector.UpdateCount(slot.Count);
                selector.SetBuildMode();
            }
            else if (AllowShopItems && ShopPriceOf?.Invoke(record.ItemId) is { } price)
            {
                if (AddSelector(record) is not { } selector) continue;
                selector.UpdatePrice(price);
                selector.SetBuyMode();
            }
        }
    }

    private PartSelector? AddSelector(ItemData record)
    {
        var template = record.CustomSelectorTemplate ?? PartSelectorTemplate;
        if (template is null || ContentPanel is null) return null;
        var selector = World.Instantiate(template, ContentPanel.Transform).GetComponent<PartSelector>()
            ?? throw new InvalidOperationException($"The selector template '{template.Name}' has no PartSelector.");
        selector.LoadItemModel(record);
        return selector;
    }

    /// <summary>Sets the count label of the first selector that offers the part.</summary>
    public void UpdateCountUI(string itemId, int count)
    {
        if (ContentPanel is null) return;
        foreach (var child in ContentPanel.Transform.Children)
        {
            var selector = child.SceneObject.GetComponent<PartSelector>();
            if (selector is null || selector.IsDestroyed || selector.partTemplate?.ItemId != itemId) continue;
            selector.UpdateCount(count);
            return;
        }
    }

    /// <summary>Tells the listeners (the model autoloader) that the level's stock is ready.</summary>
    public static void OnLevelInventoryLoaded() =>
        GameWorld.Current?.Signals.Send(SignalNames.GameCategory, SignalNames.LevelInventoryLoaded, "");
}
