namespace Wheelwright.Cloud.Contracts;

/// <summary>The public face of a player. <see cref="DisplayName"/> is absent until the player sets one.</summary>
public sealed record PlayerProfile(string PlayerId, DateTimeOffset Created, string? DisplayName = null, DateTimeOffset? LastLogin = null);
