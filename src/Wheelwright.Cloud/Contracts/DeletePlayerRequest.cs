namespace Wheelwright.Cloud.Contracts;

/// <summary>Delete a player and everything that is theirs (administrative).</summary>
public sealed record DeletePlayerRequest(string PlayerId);
