using Wheelwright.Cloud.Contracts;

namespace Wheelwright.Game.Cloud;

/// <summary>One unclaimed gift stack of the player.</summary>
public sealed class InventoryGiftItem
{
    public required GiftItem GiftItem { get; init; }
    public required int Amount { get; init; }
    public required InventoryItem InventoryItem { get; init; }
}
