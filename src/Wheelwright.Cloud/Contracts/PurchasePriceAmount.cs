namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// What the buyer pays per unit: so many of the item <see cref="ItemId"/>, taken from <see cref="StackId"/>, or when
/// that is absent from the buyer's stacks of the item, "default" first.
/// </summary>
public sealed record PurchasePriceAmount(string ItemId, int Amount, string? StackId = null);
