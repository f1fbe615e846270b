namespace Wheelwright.Game.Cloud;

/// <summary>
/// How the test store answers a purchase: it asks on its confirmation screen, or answers at once as confirmed,
/// cancelled by the player or failed (for scripted runs, tests and demos).
/// </summary>
public enum StoreAnswer
{
    Ask = 0,
    Confirm = 1,
    Cancel = 2,
    Fail = 3,
}
