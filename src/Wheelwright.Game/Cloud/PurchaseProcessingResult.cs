namespace Wheelwright.Game.Cloud;

/// <summary>Whether a paid purchase is done with (<see cref="Complete"/>) or waits for a confirmation (<see cref="Pending"/>).</summary>
public enum PurchaseProcessingResult
{
    Complete = 0,
    Pending = 1,
}
