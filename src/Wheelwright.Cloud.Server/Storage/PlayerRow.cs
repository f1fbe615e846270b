namespace Wheelwright.Cloud.Server.Storage;

/// <summary>A player as stored; times are Unix milliseconds.</summary>
internal sealed class PlayerRow
{
    public string Id { get; set; } = "";

    public string EntityId { get; set; } = "";

    public string? DisplayName { get; set; }

    public string? Username { get; set; }

    public string? Email { get; set; }

    public string? PasswordHash { get; set; }

    public long Banned { get; set; }

    public long CreatedAt { get; set; }

    public long? LastLoginAt { get; set; }

    /// <summary>The last login before the one that read this row; not a column.</summary>
    public long? PreviousLoginAt { get; set; }
}
