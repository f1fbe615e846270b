using Wheelwright.Game.Items;

namespace Wheelwright.Game.Economy;

/// <summary>How many of one part the level offers now.</summary>
public sealed class InventoryItemSlot
{
    public ItemData? Item;
    public int Count;
}
