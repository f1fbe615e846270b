namespace Wheelwright.Cloud.Server.Storage;

/// <summary>Unwinds an inventory change's transaction; the store turns it back into its <see cref="Outcome"/>.</summary>
internal sealed class InventoryRefused(InventoryOutcome outcome) : Exception(outcome.Refusal.ToString())
{
    public InventoryOutcome Outcome { get; } = outcome;
}
