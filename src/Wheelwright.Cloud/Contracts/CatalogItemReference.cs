namespace Wheelwright.Cloud.Contracts;

/// <summary>An item a bundle delivers, and how many (one when absent).</summary>
public sealed record CatalogItemReference(string Id, int? Amount = null);
