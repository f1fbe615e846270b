using Wheelwright.Cloud.Contracts;

namespace Wheelwright.Game.Cloud;

/// <summary>The loaded shop and gift catalogue.</summary>
public sealed class CatalogItems
{
    public List<ShopItem> shopItems = new();
    public List<GiftItem> giftItems = new();
    public List<CatalogItem> bundles = new();
}
