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

    /// <summary>
    /// Whether a login at <paramref name="now"/> writes its time: unless the stored one is less than
    /// <see cref="Core.ServerOptions.LoginStampInterval"/> old and is not the creation time (which single-visit
    /// segments look for).
    /// </summary>
    public bool NeedsLoginStamp(long now) =>
        LastLoginAt is not { } last || last == CreatedAt || last > now || now - last >= (long)Core.ServerOptions.LoginStampInterval.TotalMilliseconds;

    /// <summary>Record the login at <paramref name="now"/> in this row as the store did (<paramref name="stamped"/> or not).</summary>
    public void Logged(long now, bool stamped)
    {
        PreviousLoginAt = LastLoginAt;
        if (stamped)
        {
            LastLoginAt = now;
        }
    }
}
