namespace Wheelwright.Cloud.Contracts;

/// <summary>One way to pay for an item: all of the amounts together, per unit bought.</summary>
public sealed record CatalogPrice(IReadOnlyList<CatalogPriceAmount> Amounts);
