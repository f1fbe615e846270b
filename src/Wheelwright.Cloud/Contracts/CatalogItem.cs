using System.Text.Json;

namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// An item of the catalogue: a part, a gift, a bundle, the coin currency, or a player's published model ("ugc").
/// In replies every member the item has is set. Sent to create or update a model, only <see cref="Type"/>,
/// <see cref="Title"/>, <see cref="CreatorEntity"/> and <see cref="DisplayProperties"/> are taken; the members the
/// server keeps (id on creation, creation date, rating) are ignored, so an item read from a search can be sent back.
/// </summary>
public sealed record CatalogItem(
    string Id = "",
    string Type = "",
    string? ContentType = null,
    IReadOnlyList<CatalogAlternateId>? AlternateIds = null,
    IReadOnlyDictionary<string, string>? Title = null,
    CatalogPriceOptions? PriceOptions = null,
    IReadOnlyList<CatalogItemReference>? ItemReferences = null,
    JsonElement? DisplayProperties = null,
    EntityKey? CreatorEntity = null,
    DateTimeOffset? CreationDate = null,
    Rating? Rating = null)
{
    public const string TypeCatalogItem = "catalogItem";
    public const string TypeBundle = "bundle";
    public const string TypeCurrency = "currency";
    public const string TypeUgc = "ugc";
}
