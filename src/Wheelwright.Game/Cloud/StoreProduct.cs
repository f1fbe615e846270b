namespace Wheelwright.Game.Cloud;

/// <summary>A consumable product of the store, its name for the player and the price text the store shows for it.</summary>
public sealed record StoreProduct(string Id, string Title, string PriceText);
