namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// Create a model of the caller: type "ugc", a title per locale, the caller as creator, display properties of at
/// most 64 KiB. Unpublished items are seen only by their creator.
/// </summary>
public sealed record CreateItemRequest(CatalogItem Item, bool Publish = false);
