using Dapper;
using Npgsql;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>PostgreSQL's side of the accounts: identity logins that arrive together share one statement.</summary>
internal sealed partial class PostgresCloudStore
{
    /// <summary>
    /// Logins that arrive together share one statement, one round trip and one commit: each costs the database far
    /// more per statement than per row, and under load the round trip is most of a login's time. The statement does
    /// the shared version's work for every login in it: find the player, stamp the login where
    /// <see cref="PlayerRow.NeedsLoginStamp"/> says so, and open the session (banned players get neither). Each login
    /// is answered only after the commit.
    /// </summary>
    public override Task<PlayerRow?> LoginByIdentityAsync(LoginKind kind, string key, NewSession session, CancellationToken ct) =>
        _loginRunners.LoginAsync(KindText(kind), key, session);

    private static readonly string LoginSql =
        $"""
            WITH i AS (
                SELECT * FROM unnest(@kinds, @keys, @sessionIds, @hashes, @nows, @expires) WITH ORDINALITY
                    AS i(kind, login_key, session_id, secret_hash, login_now, session_expires, ord)),
            f AS (
                SELECT i.ord, i.session_id, i.secret_hash, i.login_now, i.session_expires, p.*
                FROM i JOIN player_logins l ON l.kind = i.kind AND l.login_key = i.login_key JOIN players p ON p.id = l.player_id),
            stamped AS (
                UPDATE players s SET last_login_at = x.login_now FROM (
                    SELECT DISTINCT ON (id) id, login_now FROM f
                    WHERE {LoginRule.AdmitsSql("login_now")} AND {LoginRule.NeedsStampSql("login_now")}
                    ORDER BY id, login_now DESC) x
                WHERE s.id = x.id),
            opened AS (
                INSERT INTO sessions (session_id, secret_hash, player_id, created_at, expires_at)
                SELECT session_id, secret_hash, id, login_now, session_expires FROM f WHERE {LoginRule.AdmitsSql("login_now")})
            SELECT ord, id, entity_id, display_name, username, email, password_hash, banned, created_at, last_login_at, banned_until FROM f
            """;

    private static IEnumerable<(long Ord, PlayerRow Player)> QueryLogins(NpgsqlConnection connection, List<PostgresLoginRunners.PendingLogin> batch) =>
        connection.Query<long, PlayerRow, (long Ord, PlayerRow Player)>(
            LoginSql,
            (ord, player) => (ord, player),
            new
            {
                kinds = batch.Select(l => l.Kind).ToArray(),
                keys = batch.Select(l => l.Key).ToArray(),
                sessionIds = batch.Select(l => l.Session.SessionId).ToArray(),
                hashes = batch.Select(l => l.Session.SecretHash).ToArray(),
                nows = batch.Select(l => l.Session.Now).ToArray(),
                expires = batch.Select(l => l.Session.ExpiresAt).ToArray(),
            },
            splitOn: "id");
}
