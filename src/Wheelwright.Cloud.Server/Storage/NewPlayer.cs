namespace Wheelwright.Cloud.Server.Storage;

/// <summary>What a new account starts with. Keys are the case-folded forms that uniqueness is checked on.</summary>
internal sealed record NewPlayer(
    string Id,
    string EntityId,
    long CreatedAt,
    string? Username = null,
    string? UsernameKey = null,
    string? Email = null,
    string? EmailKey = null,
    string? PasswordHash = null);
