using Wheelwright.Engine;

namespace Wheelwright.Game.Items;

/// <summary>The part catalogue as a lookup by id.</summary>
public sealed class ItemsManager : Component
{
    private static readonly WorldLocal<ItemsManager> InstanceSlot = new();

    public List<ItemData> items = new();
    private readonly Dictionary<string, ItemData> _itemsById = new(StringComparer.Ordinal);

    public static ItemsManager? Instance() => InstanceSlot.Value is { IsDestroyed: false } live ? live : null;

    protected override void OnCreated()
    {
        InstanceSlot.Set(World, this);
        _itemsById.Clear();
        foreach (var item in items)
            if (!_itemsById.TryAdd(item.ItemId, item))
                throw new InvalidOperationException($"The part catalogue lists the id '{item.ItemId}' twice.");
    }

    /// <summary>The record with exactly this id (case-sensitive), or null.</summary>
    public ItemData? GetItemById(string itemId) => _itemsById.GetValueOrDefault(itemId);
}
