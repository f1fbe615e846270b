namespace Wheelwright.Cloud.Contracts;

/// <summary>Lift a player's ban (administrative); the player logs in again to get a session.</summary>
public sealed record UnbanPlayerRequest(string PlayerId);
