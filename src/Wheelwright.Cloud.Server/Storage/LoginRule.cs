namespace Wheelwright.Cloud.Server.Storage;

/// <summary>
/// Who an identity login lets in and when it writes the player's login time, in the two forms the stores run: C#
/// over a player's row (the SQLite writer's logins, password logins) and SQL over a player's columns (PostgreSQL's
/// shared login statement). Both forms live here, and a test holds them to the same answers.
/// </summary>
internal static class LoginRule
{
    /// <summary>
    /// A player's last-login time is written at most this often, so that a burst of logins opens sessions without
    /// each rewriting the player row; the first login after the one that created the account is always written.
    /// </summary>
    public static readonly TimeSpan StampInterval = TimeSpan.FromMinutes(1);

    private static long StampMs => (long)StampInterval.TotalMilliseconds;

    /// <summary>A ban that has run out counts as lifted; nothing needs to clear it.</summary>
    public static bool BanIsOn(long banned, long? bannedUntil, long now) => banned != 0 && (bannedUntil is not { } until || until > now);

    /// <summary>
    /// Whether a login at <paramref name="now"/> writes its time: unless the stored one is less than
    /// <see cref="StampInterval"/> old and is not the creation time (which single-visit segments look for).
    /// </summary>
    public static bool NeedsStamp(long? lastLoginAt, long createdAt, long now) =>
        lastLoginAt is not { } last || last == createdAt || last > now || now - last >= StampMs;

    /// <summary>SQL form of "not <see cref="BanIsOn"/>" over the columns banned and banned_until, at the time <paramref name="now"/>.</summary>
    public static string AdmitsSql(string now) => $"(banned = 0 OR banned_until <= {now})";

    /// <summary>SQL form of <see cref="NeedsStamp"/> over the columns last_login_at and created_at, at the time <paramref name="now"/>.</summary>
    public static string NeedsStampSql(string now) =>
        $"(last_login_at IS NULL OR last_login_at = created_at OR last_login_at > {now} OR last_login_at <= {now} - {StampMs})";
}
