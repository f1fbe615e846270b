namespace Wheelwright.Game.Economy;

/// <summary>How a shown advert ended: watched to its end, or skipped by the player.</summary>
public enum AdsShowCompletionState
{
    Completed,
    Skipped,
}
