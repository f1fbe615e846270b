namespace Wheelwright.Cloud.Contracts;

/// <summary>The item as stored after a creation or update.</summary>
public sealed record ItemResult(CatalogItem Item);
