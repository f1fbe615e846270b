namespace Wheelwright.Cloud.Contracts;

/// <summary>One catalogue item, by its id or by one of its alternate ids (exactly one of the two).</summary>
public sealed record GetItemRequest(string? Id = null, CatalogAlternateId? AlternateId = null);
