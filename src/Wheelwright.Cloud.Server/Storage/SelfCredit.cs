namespace Wheelwright.Cloud.Server.Storage;

/// <summary>
/// Currency a change adds to the player's inventory on their own word (Add operations), the daily cap on such
/// credits (0: none) and the UTC day (days since 1970) the change counts against.
/// </summary>
internal sealed record SelfCredit(long Amount, long DailyLimit, long Day);
