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

    /// <summary>When a ban ends; none with <see cref="Banned"/> set is a ban for good.</summary>
    public long? BannedUntil { get; set; }

    public long CreatedAt { get; set; }

    public long? LastLoginAt { get; set; }

    /// <summary>The last login before the one that read this row; not a column.</summary>
    public long? PreviousLoginAt { get; set; }

    public PlayerRow Copy() => (PlayerRow)MemberwiseClone();

    public bool IsBanned(long now) => LoginRule.BanIsOn(Banned, BannedUntil, now);

    /// <summary>Whether a login at <paramref name="now"/> writes its time (see <see cref="LoginRule.NeedsStamp"/>).</summary>
    public bool NeedsLoginStamp(long now) => LoginRule.NeedsStamp(LastLoginAt, CreatedAt, now);

    /// <summary>Record the login at <paramref name="now"/> in this row as the store did (<paramref name="stamped"/> or not).</summary>
    public void Logged(long now, bool stamped)
    {
        PreviousLoginAt = LastLoginAt;
        if (stamped)
        {
            LastLoginAt = now;
        }
    }

    /// <summary>
    /// Creation times between which all of this player's sessions lie. Every login opens its session at its own
    /// time and stamps the login unless the stamp is younger than <see cref="LoginRule.StampInterval"/>,
    /// so no session is newer than the last stamp plus that interval; the margin covers servers whose clocks differ.
    /// </summary>
    public (long From, long To) SessionWindow()
    {
        var margin = (long)SessionClockMargin.TotalMilliseconds;
        var last = Math.Max(CreatedAt, LastLoginAt ?? CreatedAt);
        return (CreatedAt - margin, last + (long)LoginRule.StampInterval.TotalMilliseconds + margin);
    }

    public static readonly TimeSpan SessionClockMargin = TimeSpan.FromMinutes(10);
}
