namespace Wheelwright.Cloud.Contracts;

/// <summary>So many of the item with this catalogue id.</summary>
public sealed record CatalogPriceAmount(string ItemId, int Amount);
