namespace Wheelwright.Cloud.Contracts;

public sealed record GetItemResponse(CatalogItem Item);
