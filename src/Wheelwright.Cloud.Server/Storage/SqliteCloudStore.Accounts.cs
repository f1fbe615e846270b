using System.Data.Common;
using System.Text.Json;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>SQLite's side of the accounts: identity logins and session extensions run on the writer with prepared statements.</summary>
internal sealed partial class SqliteCloudStore
{
    /// <summary>
    /// The hot path of every login, run on the writer connection with prepared statements: read the player, stamp
    /// the login, open the session. The writer takes all logins of a commit together (see <see cref="RunLogins"/>).
    /// Reading there too keeps logins off the reader connections, whose locks would otherwise contend with the writer's.
    /// </summary>
    public override Task<PlayerRow?> LoginByIdentityAsync(LoginKind kind, string key, NewSession session, CancellationToken ct)
    {
        var write = new LoginWrite(KindText(kind), key, session);
        Enqueue(write);
        return write.Done.Task;
    }

    public override Task ExtendSessionAsync(string sessionId, long expiresAt, CancellationToken ct) =>
        QuickWriteAsync(w => w.Execute("UPDATE sessions SET expires_at = $expires WHERE session_id = $session", ("$expires", expiresAt), ("$session", sessionId)));

    /// <summary>
    /// All logins of one commit together: one lookup per identity kind, then an insert per session. The writer is
    /// the one queue all logins pass through, so this is where login throughput is won. The keys travel as one JSON
    /// parameter: SQLite finds a bound parameter by a linear search of the names, so hundreds of named ones would cost
    /// more than the rows.
    /// </summary>
    private static void RunLogins(PreparedWriter w, List<LoginWrite> logins)
    {
        var found = new Dictionary<(string Kind, string Key), PlayerRow>();
        foreach (var group in logins.GroupBy(l => l.Kind))
        {
            var keys = JsonSerializer.Serialize(group.Select(l => l.Key).Distinct(StringComparer.Ordinal).ToArray());
            foreach (var (key, player) in w.QueryKeyedPlayers(
                $"SELECT l.login_key, {PlayerColumns} FROM player_logins l JOIN players p ON p.id = l.player_id " +
                "WHERE l.kind = $kind AND l.login_key IN (SELECT value FROM json_each($keys))",
                [("$kind", group.Key), ("$keys", keys)]))
            {
                found[(group.Key, key)] = player;
            }
        }

        // Two logins of one player in the same commit see each other's stamp, as they would one after the other.
        var opened = new List<LoginWrite>(logins.Count);
        foreach (var login in logins)
        {
            if (!found.TryGetValue((login.Kind, login.Key), out var stored))
            {
                login.Result = null;
                continue;
            }

            var player = stored.Copy();
            login.Result = player;
            if (player.IsBanned(login.Session.Now))
            {
                continue;
            }

            var stamp = player.NeedsLoginStamp(login.Session.Now);
            if (stamp)
            {
                w.Execute("UPDATE players SET last_login_at = $now WHERE id = $id", ("$now", login.Session.Now), ("$id", player.Id));
                stored.LastLoginAt = login.Session.Now;
            }

            player.Logged(login.Session.Now, stamp);
            opened.Add(login);
        }

        if (opened.Count == 0)
        {
            return;
        }

        // A prepared single-row insert, run once a session, costs less per row than unpacking them all from JSON.
        foreach (var login in opened)
        {
            w.Execute(
                "INSERT INTO sessions (session_id, secret_hash, player_id, created_at, expires_at) VALUES ($id, $hash, $player, $now, $expires)",
                ("$id", login.Session.SessionId),
                ("$hash", login.Session.SecretHash),
                ("$player", login.Result!.Id),
                ("$now", login.Session.Now),
                ("$expires", login.Session.ExpiresAt));
        }
    }

    private sealed class LoginWrite(string kind, string key, NewSession session) : Write
    {
        private bool _failed;

        public string Kind { get; } = kind;

        public string Key { get; } = key;

        public NewSession Session { get; } = session;

        public PlayerRow? Result { get; set; }

        public TaskCompletionSource<PlayerRow?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override Task RunAsync(DbConnection connection, DbTransaction tx) => throw new InvalidOperationException("logins run through RunLogins");

        public override void Fail(Exception e)
        {
            _failed = true;
            Done.TrySetException(e);
        }

        public override void Complete()
        {
            if (!_failed)
            {
                Done.TrySetResult(Result);
            }
        }
    }
}
