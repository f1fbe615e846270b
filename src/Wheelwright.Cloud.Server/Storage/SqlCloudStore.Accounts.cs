using System.Data.Common;
using Dapper;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>Players: identities, credentials, sessions, bans, display names, recovery, analytics events and segments.</summary>
internal abstract partial class SqlCloudStore
{
    // ---- accounts and sessions ----

    /// <summary>
    /// Each database runs identity logins its own way, so that logins arriving together share one commit: SQLite on
    /// its writer, PostgreSQL in one statement; both follow <see cref="LoginRule"/>.
    /// </summary>
    public abstract Task<PlayerRow?> LoginByIdentityAsync(LoginKind kind, string key, NewSession session, CancellationToken ct);

    public Task<PlayerRow?> CreatePlayerWithIdentityAsync(NewPlayer player, LoginKind kind, string key, NewSession session, CancellationToken ct) =>
        WriteAsync<PlayerRow?>(async (c, tx) =>
        {
            var claimed = await c.ExecuteAsync(
                "INSERT INTO player_logins (kind, login_key, player_id, created_at) VALUES (@kind, @key, @id, @now) ON CONFLICT DO NOTHING",
                new { kind = KindText(kind), key, id = player.Id, now = player.CreatedAt },
                tx);
            if (claimed == 0)
            {
                return null;
            }

            return await InsertPlayerAsync(c, tx, player, session);
        }, ct);

    public async Task<StoreOutcome> CreatePasswordPlayerAsync(NewPlayer player, NewSession session, CancellationToken ct)
    {
        try
        {
            return await WriteAsync(async (c, tx) =>
            {
                var taken = await CredentialsTakenAsync(c, tx, null, player.UsernameKey!, player.EmailKey!);
                if (taken != StoreOutcome.Done)
                {
                    return taken;
                }

                await InsertPlayerAsync(c, tx, player, session);
                return StoreOutcome.Done;
            }, ct);
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // Another registration with the same name won the race between our check and our insert.
            return StoreOutcome.UsernameTaken;
        }
    }

    public Task<PlayerRow?> FindByUsernameAsync(string usernameKey, CancellationToken ct) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players p WHERE p.username_key = @usernameKey", new { usernameKey }), ct);

    public Task<PlayerRow?> FindByEmailAsync(string emailKey, CancellationToken ct) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players p WHERE p.email_key = @emailKey", new { emailKey }), ct);

    public Task<PlayerRow?> GetPlayerAsync(string playerId, CancellationToken ct) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players p WHERE p.id = @playerId", new { playerId }), ct);

    public Task<PlayerRow?> StartSessionAsync(string playerId, NewSession session, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            var player = await c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players p WHERE p.id = @playerId", new { playerId }, tx);
            if (player is not null)
            {
                await OpenSessionAsync(c, tx, player, session);
            }

            return player;
        }, ct);

    /// <summary>
    /// The join drops sessions whose player is gone, so a session that outlives its player by a race with the
    /// deletion (or by a clock jump that put it outside <see cref="PlayerRow.SessionWindow"/>) logs nobody in.
    /// </summary>
    public Task<SessionRow?> GetSessionAsync(string sessionId, CancellationToken ct) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<SessionRow>(
            "SELECT s.player_id, s.secret_hash, s.expires_at, p.banned, p.banned_until FROM sessions s JOIN players p ON p.id = s.player_id WHERE s.session_id = @sessionId",
            new { sessionId }), ct);

    public Task<bool> SetBanAsync(string playerId, bool banned, long? bannedUntil, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            var player = await c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players p WHERE p.id = @playerId{LockRows}", new { playerId }, tx);
            if (player is null)
            {
                return false;
            }

            await c.ExecuteAsync(
                "UPDATE players SET banned = @flag, banned_until = @bannedUntil WHERE id = @playerId",
                new { playerId, flag = banned ? 1 : 0, bannedUntil = banned ? bannedUntil : null },
                tx);

            // Sessions opened before the ban stay dead after it ends: the player logs in again.
            if (banned)
            {
                await DeleteSessionsOfAsync(c, tx, player);
            }

            return true;
        }, ct);

    public virtual Task ExtendSessionAsync(string sessionId, long expiresAt, CancellationToken ct) =>
        WriteAsync((c, tx) => c.ExecuteAsync("UPDATE sessions SET expires_at = @expiresAt WHERE session_id = @sessionId", new { sessionId, expiresAt }, tx), ct);

    public Task DeleteSessionAsync(string sessionId, CancellationToken ct) =>
        WriteAsync((c, tx) => c.ExecuteAsync("DELETE FROM sessions WHERE session_id = @sessionId", new { sessionId }, tx), ct);

    public Task<StoreOutcome> SetCredentialsAsync(string playerId, string username, string usernameKey, string email, string emailKey, string passwordHash, CancellationToken ct) =>
        GuardUnique(WriteAsync(async (c, tx) =>
        {
            var player = await c.QuerySingleOrDefaultAsync<PlayerRow>(
                $"SELECT {PlayerColumns} FROM players p WHERE p.id = @playerId", new { playerId }, tx);
            if (player is null)
            {
                return StoreOutcome.PlayerMissing;
            }

            if (player.PasswordHash is not null)
            {
                return StoreOutcome.AlreadyHasPassword;
            }

            var taken = await CredentialsTakenAsync(c, tx, playerId, usernameKey, emailKey);
            if (taken != StoreOutcome.Done)
            {
                return taken;
            }

            await c.ExecuteAsync(
                "UPDATE players SET username = @username, username_key = @usernameKey, email = @email, email_key = @emailKey, password_hash = @passwordHash WHERE id = @playerId",
                new { playerId, username, usernameKey, email, emailKey, passwordHash },
                tx);
            return StoreOutcome.Done;
        }, ct), StoreOutcome.UsernameTaken);

    public Task<StoreOutcome> LinkIdentityAsync(string playerId, LoginKind kind, string key, bool force, long now, CancellationToken ct) =>
        GuardUnique(WriteAsync(async (c, tx) =>
        {
            var owner = await c.QuerySingleOrDefaultAsync<string?>(
                "SELECT player_id FROM player_logins WHERE kind = @kind AND login_key = @key", new { kind = KindText(kind), key }, tx);
            if (owner == playerId)
            {
                return StoreOutcome.Done;
            }

            if (owner is not null && !force)
            {
                return StoreOutcome.AlreadyLinked;
            }

            await c.ExecuteAsync(
                owner is null
                    ? "INSERT INTO player_logins (kind, login_key, player_id, created_at) VALUES (@kind, @key, @playerId, @now)"
                    : "UPDATE player_logins SET player_id = @playerId, created_at = @now WHERE kind = @kind AND login_key = @key",
                new { kind = KindText(kind), key, playerId, now },
                tx);
            return StoreOutcome.Done;
        }, ct), StoreOutcome.AlreadyLinked);

    public Task<StoreOutcome> SetDisplayNameAsync(string playerId, string displayName, string displayNameKey, CancellationToken ct) =>
        GuardUnique(WriteAsync(async (c, tx) =>
        {
            var other = await c.QuerySingleOrDefaultAsync<string?>(
                "SELECT id FROM players WHERE display_name_key = @displayNameKey AND id <> @playerId", new { playerId, displayNameKey }, tx);
            if (other is not null)
            {
                return StoreOutcome.NameTaken;
            }

            var changed = await c.ExecuteAsync(
                "UPDATE players SET display_name = @displayName, display_name_key = @displayNameKey WHERE id = @playerId",
                new { playerId, displayName, displayNameKey },
                tx);
            return changed == 0 ? StoreOutcome.PlayerMissing : StoreOutcome.Done;
        }, ct), StoreOutcome.NameTaken);

    // ---- analytics and recovery ----

    public Task WriteEventsAsync(string playerId, long receivedAt, IReadOnlyList<AnalyticsEventRow> events, CancellationToken ct) =>
        WriteAsync((c, tx) => c.ExecuteAsync(
            // An id the player's events already hold meets the unique index and is skipped.
            "INSERT INTO analytics_events (player_id, name, event_time, received_at, parameters, event_id) VALUES (@playerId, @Name, @EventTime, @receivedAt, @Parameters, @EventId) ON CONFLICT DO NOTHING",
            events.Select(e => new { playerId, e.Name, e.EventTime, receivedAt, e.Parameters, e.EventId }),
            tx), ct);

    public Task CreateRecoveryAsync(string playerId, string tokenHash, long now, long expiresAt, OutboxMessage message, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync(
                "INSERT INTO recovery_tokens (token_hash, player_id, created_at, expires_at) VALUES (@tokenHash, @playerId, @now, @expiresAt)",
                new { tokenHash, playerId, now, expiresAt },
                tx);
            return await c.ExecuteAsync(
                "INSERT INTO outbox (player_id, recipient, subject, body, created_at) VALUES (@playerId, @Recipient, @Subject, @Body, @now)",
                new { playerId, message.Recipient, message.Subject, message.Body, now },
                tx);
        }, ct);

    // ---- segments ----

    private static string Condition(SegmentRule rule) => rule switch
    {
        SegmentRule.AllPlayers => "1 = 1",
        SegmentRule.SingleVisit => "(p.last_login_at IS NULL OR p.last_login_at = p.created_at)",
        _ => throw new ArgumentOutOfRangeException(nameof(rule)),
    };

    public Task<int> CountSegmentAsync(SegmentRule rule, CancellationToken ct) =>
        ReadAsync(async c => (int)await c.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM players p WHERE {Condition(rule)}"), ct);

    public Task<(IReadOnlyList<PlayerRow> Players, IReadOnlyList<StatisticRow> Statistics)> GetSegmentPageAsync(SegmentRule rule, string? afterId, int limit, CancellationToken ct) =>
        ReadAsync<(IReadOnlyList<PlayerRow>, IReadOnlyList<StatisticRow>)>(async c =>
        {
            var players = (await c.QueryAsync<PlayerRow>(
                afterId is null
                    ? $"SELECT {PlayerColumns} FROM players p WHERE {Condition(rule)} ORDER BY p.id LIMIT @limit"
                    : $"SELECT {PlayerColumns} FROM players p WHERE {Condition(rule)} AND p.id > @afterId ORDER BY p.id LIMIT @limit",
                new { afterId, limit })).AsList();
            if (players.Count == 0)
            {
                return (players, []);
            }

            var ids = players.Select(p => p.Id).ToArray();
            var statistics = (await c.QueryAsync<StatisticRow>(
                $"SELECT player_id, name, value, version FROM player_statistics WHERE {InList("player_id", "ids")}", new { ids })).AsList();
            return (players, statistics);
        }, ct);

    public Task SaveSegmentCursorAsync(string token, string segmentId, string afterId, long expiresAt, CancellationToken ct) =>
        WriteAsync((c, tx) => c.ExecuteAsync(
            "INSERT INTO segment_cursors (token, segment_id, after_id, expires_at) VALUES (@token, @segmentId, @afterId, @expiresAt)",
            new { token, segmentId, afterId, expiresAt },
            tx), ct);

    public Task<SegmentCursorRow?> GetSegmentCursorAsync(string token, CancellationToken ct) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<SegmentCursorRow>(
            "SELECT segment_id, after_id, expires_at FROM segment_cursors WHERE token = @token", new { token }), ct);

    internal static string KindText(LoginKind kind) => kind switch
    {
        LoginKind.Custom => "custom",
        LoginKind.Android => "android",
        LoginKind.Ios => "ios",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static async Task<PlayerRow> InsertPlayerAsync(DbConnection c, DbTransaction tx, NewPlayer player, NewSession session)
    {
        await c.ExecuteAsync(
            "INSERT INTO players (id, entity_id, username, username_key, email, email_key, password_hash, banned, created_at, last_login_at) " +
            "VALUES (@Id, @EntityId, @Username, @UsernameKey, @Email, @EmailKey, @PasswordHash, 0, @CreatedAt, @CreatedAt)",
            player,
            tx);
        await InsertSessionAsync(c, tx, player.Id, session);
        return new PlayerRow
        {
            Id = player.Id,
            EntityId = player.EntityId,
            Username = player.Username,
            Email = player.Email,
            PasswordHash = player.PasswordHash,
            CreatedAt = player.CreatedAt,
            LastLoginAt = player.CreatedAt,
        };
    }

    private static async Task OpenSessionAsync(DbConnection c, DbTransaction tx, PlayerRow player, NewSession session)
    {
        var stamp = player.NeedsLoginStamp(session.Now);
        if (stamp)
        {
            await c.ExecuteAsync("UPDATE players SET last_login_at = @Now WHERE id = @id", new { id = player.Id, session.Now }, tx);
        }

        await InsertSessionAsync(c, tx, player.Id, session);
        player.Logged(session.Now, stamp);
    }

    /// <summary>Sessions have no index by player (see the migration that dropped it): the creation-time window finds them.</summary>
    private static Task DeleteSessionsOfAsync(DbConnection c, DbTransaction tx, PlayerRow player)
    {
        var (from, to) = player.SessionWindow();
        return c.ExecuteAsync(
            "DELETE FROM sessions WHERE created_at >= @from AND created_at <= @to AND player_id = @playerId",
            new { from, to, playerId = player.Id },
            tx);
    }

    private static Task InsertSessionAsync(DbConnection c, DbTransaction tx, string playerId, NewSession session) =>
        c.ExecuteAsync(
            "INSERT INTO sessions (session_id, secret_hash, player_id, created_at, expires_at) VALUES (@SessionId, @SecretHash, @playerId, @Now, @ExpiresAt)",
            new { session.SessionId, session.SecretHash, playerId, session.Now, session.ExpiresAt },
            tx);

    private static async Task<StoreOutcome> CredentialsTakenAsync(DbConnection c, DbTransaction tx, string? playerId, string usernameKey, string emailKey)
    {
        var owners = (await c.QueryAsync<(string Id, string? UsernameKey)>(
            "SELECT id, username_key FROM players WHERE username_key = @usernameKey OR email_key = @emailKey",
            new { usernameKey, emailKey },
            tx)).Where(o => o.Id != playerId).ToList();
        if (owners.Count == 0)
        {
            return StoreOutcome.Done;
        }

        return owners.Any(o => o.UsernameKey == usernameKey) ? StoreOutcome.UsernameTaken : StoreOutcome.EmailTaken;
    }
}
