namespace Wheelwright.Cloud.Server.Storage;

/// <summary>
/// How an inventory change ended: applied (or answered from its idempotency record) with <see cref="Change"/>, or
/// refused with the figures the refusal is about.
/// </summary>
internal sealed record InventoryOutcome(InventoryRefusal Refusal, StoredInventoryChange? Change = null)
{
    /// <summary>The item and stack the refusal is about (null stack: all the player's stacks of the item).</summary>
    public string? ItemId { get; init; }

    public string? StackId { get; init; }

    /// <summary>What the player holds (<see cref="InventoryRefusal.Insufficient"/>) or has credited today (<see cref="InventoryRefusal.DailyCreditCap"/>).</summary>
    public long Held { get; init; }

    /// <summary>What the change needed (<see cref="InventoryRefusal.Insufficient"/>).</summary>
    public long Needed { get; init; }

    public static InventoryOutcome Applied(StoredInventoryChange change) => new(InventoryRefusal.None, change);
}
