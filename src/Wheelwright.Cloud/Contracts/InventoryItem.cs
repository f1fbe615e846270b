namespace Wheelwright.Cloud.Contracts;

/// <summary>A stack of the player's inventory: so many of the catalogue item <see cref="Id"/> in the stack <see cref="StackId"/>.</summary>
public sealed record InventoryItem(string Id, string StackId, string Type, int? Amount = null)
{
    public const string DefaultStack = "default";
    public const string GiftsStack = "Gifts";
}
