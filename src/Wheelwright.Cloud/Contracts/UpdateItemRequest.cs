namespace Wheelwright.Cloud.Contracts;

/// <summary>Replace the title and display properties of one of the caller's own models, found by <c>Item.Id</c>.</summary>
public sealed record UpdateItemRequest(CatalogItem Item, bool Publish = false);
