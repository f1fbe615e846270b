namespace Wheelwright.Game.Cloud;

/// <summary>One part for sale: the game's part id, the backend's item id and the price in coins.</summary>
public sealed class ShopItem
{
    public required string ItemId { get; init; }
    public required string ItemCloudId { get; init; }
    public required int Price { get; init; }
}
