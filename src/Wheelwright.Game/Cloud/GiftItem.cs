using Wheelwright.Cloud.Contracts;

namespace Wheelwright.Game.Cloud;

/// <summary>One kind of gift and the bundle that claiming it delivers.</summary>
public sealed class GiftItem
{
    public required string Title { get; init; }
    public required string ItemCloudId { get; init; }
    public required string ItemId { get; init; }
    public required CatalogItem Bundle { get; init; }
}
