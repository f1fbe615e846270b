namespace Wheelwright.Cloud.Contracts;

/// <summary>The ways an item may be bought; a purchase must pay exactly one of them.</summary>
public sealed record CatalogPriceOptions(IReadOnlyList<CatalogPrice> Prices);
