namespace Wheelwright.Cloud.Contracts;

/// <summary>The player's account within this game: name, times and the title player account entity.</summary>
public sealed record UserTitleInfo(EntityKey TitlePlayerAccount, DateTimeOffset Created, string? DisplayName = null, DateTimeOffset? LastLogin = null);
