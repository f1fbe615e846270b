namespace Wheelwright.Cloud.Contracts;

/// <summary>One page of a search; <see cref="ContinuationToken"/> is absent on the last page.</summary>
public sealed record SearchItemsResponse(IReadOnlyList<CatalogItem> Items, string? ContinuationToken = null);
