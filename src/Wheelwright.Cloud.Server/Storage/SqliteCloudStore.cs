using System.Buffers;
using System.Collections.Concurrent;
using System.Data.Common;
using System.Text;
using System.Text.Json;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>
/// One SQLite file in WAL mode. Readers run side by side on pooled connections. SQLite takes one writer at a time,
/// so writes queue for one writer connection, which commits whatever has queued up as one transaction (each write
/// inside its own savepoint, so one failing write undoes only itself): many logins then share one commit.
/// </summary>
internal sealed class SqliteCloudStore : SqlCloudStore
{
    private const int MaxWritesPerCommit = 256;

    private readonly string _connectionString;
    private readonly ConcurrentQueue<Write> _writes = new();
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly Lazy<Task> _writer;
    private int _writerSleeps;
    private volatile bool _closing;
    private volatile Exception? _failure;

    public SqliteCloudStore(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = new Lazy<Task>(StartWriter);
    }

    public override string Kind => "sqlite";

    protected override string MigrationFolder => "Sqlite";

    protected override DbConnection NewConnection() => new SqliteConnection(_connectionString);

    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 } s && (s.SqliteExtendedErrorCode is 2067 or 1555);

    protected override string InList(string column, string parameter) => $"{column} IN @{parameter}";

    public override async Task MigrateAsync(CancellationToken ct)
    {
        await using (var connection = NewConnection())
        {
            await connection.OpenAsync(ct);
            await connection.ExecuteAsync("PRAGMA journal_mode = WAL;");
        }

        await base.MigrateAsync(ct);
    }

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

    private Task<T> QuickWriteAsync<T>(Func<PreparedWriter, T> work)
    {
        var write = new QuickWrite<T>(work);
        Enqueue(write);
        return write.Done.Task;
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var write = new Write<T>(work);
        Enqueue(write);
        return write.Done.Task;
    }

    private void Enqueue(Write write)
    {
        _ = _writer.Value;
        if (_failure is { } failure)
        {
            throw new InvalidOperationException("the SQLite store no longer takes writes", failure);
        }

        _writes.Enqueue(write);
        if (_failure is not null)
        {
            // The writer stopped between the check above and the enqueue.
            FailQueued();
            return;
        }

        // Wake the writer only when it sleeps; the exchange pairs with the one in WaitForWrites.
        if (Interlocked.CompareExchange(ref _writerSleeps, 0, 1) == 1)
        {
            _wake.Set();
        }
    }

    /// <summary>
    /// The writer is a thread of its own, not a thread-pool task: under load the pool's queue holds every request's
    /// continuations, and a writer waiting in that queue for its turn stalls all logins behind it.
    /// </summary>
    private Task StartWriter()
    {
        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                WriteLoop();
            }
            catch (Exception e)
            {
                // The writer connection itself failed (the file vanished, the disk is full): refuse further writes
                // rather than leave callers waiting forever.
                _failure = e;
            }
            finally
            {
                _failure ??= new ObjectDisposedException(nameof(SqliteCloudStore), "the SQLite store is closed");
                FailQueued();
                stopped.TrySetResult();
            }
        })
        {
            IsBackground = true,
            Name = "SQLite writer",
        };
        thread.Start();
        return stopped.Task;
    }

    private void FailQueued()
    {
        while (_writes.TryDequeue(out var write))
        {
            write.Fail(new InvalidOperationException("the SQLite store no longer takes writes", _failure));
        }
    }

    /// <summary>False once the store is closing and every queued write is done.</summary>
    private bool WaitForWrites()
    {
        while (_writes.IsEmpty)
        {
            if (_closing)
            {
                return !_writes.IsEmpty;
            }

            _wake.Reset();
            Interlocked.Exchange(ref _writerSleeps, 1);
            if (_writes.IsEmpty && !_closing)
            {
                _wake.Wait();
            }

            Interlocked.Exchange(ref _writerSleeps, 0);
        }

        return true;
    }

    private void WriteLoop()
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();

        // NORMAL is durable across application crashes in WAL mode; the busy timeout covers another process
        // (a second server on the same file) holding the write lock. Checkpoints run on a connection of their own
        // (below), so copying the log back into the file never stalls the queue of writes.
        connection.Execute("PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000; PRAGMA wal_autocheckpoint = 0; PRAGMA cache_size = -65536;");
        using var checkpoints = new CancellationTokenSource();
        var checkpointer = Task.Run(() => CheckpointLoopAsync(checkpoints.Token));

        var prepared = new PreparedWriter(connection);
        var batch = new List<Write>(MaxWritesPerCommit);
        var logins = new List<LoginWrite>(MaxWritesPerCommit);
        while (WaitForWrites())
        {
            batch.Clear();
            while (batch.Count < MaxWritesPerCommit && _writes.TryDequeue(out var write))
            {
                batch.Add(write);
            }

            try
            {
                using var tx = connection.BeginTransaction();
                prepared.Transaction = tx;
                logins.Clear();
                foreach (var write in batch)
                {
                    if (write is LoginWrite login)
                    {
                        // Every write of a batch is still unanswered, so running the logins last is one valid order.
                        logins.Add(login);
                        continue;
                    }

                    if (write is QuickWriteBase quick)
                    {
                        quick.Run(prepared);
                        continue;
                    }

                    tx.Save("w");
                    try
                    {
                        // SQLite's async methods complete synchronously, so this does not block on anything else.
                        write.RunAsync(connection, tx).GetAwaiter().GetResult();
                        tx.Release("w");
                    }
                    catch (Exception e)
                    {
                        tx.Rollback("w");
                        tx.Release("w");
                        write.Fail(e);
                    }
                }

                if (logins.Count > 0)
                {
                    tx.Save("logins");
                    try
                    {
                        RunLogins(prepared, logins);
                        tx.Release("logins");
                    }
                    catch (Exception e)
                    {
                        tx.Rollback("logins");
                        tx.Release("logins");
                        foreach (var login in logins)
                        {
                            login.Fail(e);
                        }
                    }
                }

                tx.Commit();
            }
            catch (Exception e)
            {
                foreach (var write in batch)
                {
                    write.Fail(e);
                }

                continue;
            }
            finally
            {
                prepared.Transaction = null;
            }

            // Only now is the work durable and visible to readers.
            foreach (var write in batch)
            {
                write.Complete();
            }
        }

        checkpoints.Cancel();
        checkpointer.GetAwaiter().GetResult();
        connection.Execute("PRAGMA wal_checkpoint(TRUNCATE);");
    }

    private async Task CheckpointLoopAsync(CancellationToken ct)
    {
        try
        {
            await using var connection = new SqliteConnection(_connectionString);
            await connection.OpenAsync(ct);
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(500));
            while (await timer.WaitForNextTickAsync(ct))
            {
                try
                {
                    // Passive: copies what it can without waiting for readers or the writer.
                    await connection.ExecuteAsync("PRAGMA wal_checkpoint(PASSIVE);");
                }
                catch (SqliteException)
                {
                    // A failed checkpoint loses nothing: the log keeps the data and the next one copies it.
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
    }

    public override async ValueTask DisposeAsync()
    {
        _closing = true;
        _wake.Set();
        if (_writer.IsValueCreated)
        {
            await _writer.Value;
        }

        // Let go of the file so it can be deleted or copied once the server stops.
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// All logins of one commit in a few statements: one lookup per identity kind and one insert of every session.
    /// Each statement costs far more to run than the rows it touches, and the writer is the one queue all logins
    /// pass through, so this is where login throughput is won. The lists travel as one JSON parameter each: SQLite
    /// finds a bound parameter by a linear search of the names, so hundreds of named ones would cost more than the rows.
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

        var rows = new ArrayBufferWriter<byte>(opened.Count * 192);
        using (var json = new Utf8JsonWriter(rows))
        {
            json.WriteStartArray();
            foreach (var login in opened)
            {
                json.WriteStartArray();
                json.WriteStringValue(login.Session.SessionId);
                json.WriteStringValue(login.Session.SecretHash);
                json.WriteStringValue(login.Result!.Id);
                json.WriteNumberValue(login.Session.Now);
                json.WriteNumberValue(login.Session.ExpiresAt);
                json.WriteEndArray();
            }

            json.WriteEndArray();
        }

        w.Execute(
            "INSERT INTO sessions (session_id, secret_hash, player_id, created_at, expires_at) " +
            "SELECT json_extract(value, '$[0]'), json_extract(value, '$[1]'), json_extract(value, '$[2]'), json_extract(value, '$[3]'), json_extract(value, '$[4]') " +
            "FROM json_each($rows)",
            ("$rows", Encoding.UTF8.GetString(rows.WrittenSpan)));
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

    private abstract class Write
    {
        public abstract Task RunAsync(DbConnection connection, DbTransaction tx);

        public abstract void Fail(Exception e);

        public abstract void Complete();
    }

    private sealed class Write<T>(Func<DbConnection, DbTransaction, Task<T>> work) : Write
    {
        private T? _result;
        private bool _failed;

        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async Task RunAsync(DbConnection connection, DbTransaction tx) => _result = await work(connection, tx);

        public override void Fail(Exception e)
        {
            _failed = true;
            Done.TrySetException(e);
        }

        public override void Complete()
        {
            if (!_failed)
            {
                Done.TrySetResult(_result!);
            }
        }
    }

    private abstract class QuickWriteBase : Write
    {
        public abstract void Run(PreparedWriter writer);

        public override Task RunAsync(DbConnection connection, DbTransaction tx) => throw new InvalidOperationException("quick writes run through Run");
    }

    private sealed class QuickWrite<T>(Func<PreparedWriter, T> work) : QuickWriteBase
    {
        private T? _result;
        private bool _failed;

        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run(PreparedWriter writer)
        {
            try
            {
                _result = work(writer);
            }
            catch (Exception e)
            {
                Fail(e);
            }
        }

        public override void Fail(Exception e)
        {
            _failed = true;
            Done.TrySetException(e);
        }

        public override void Complete()
        {
            if (!_failed)
            {
                Done.TrySetResult(_result!);
            }
        }
    }

    /// <summary>Statements of the writer connection, prepared once and run again with new values.</summary>
    private sealed class PreparedWriter(SqliteConnection connection)
    {
        private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

        public SqliteTransaction? Transaction { get; set; }

        public int Execute(string sql, params (string Name, object? Value)[] values) => Prepare(sql, values).ExecuteNonQuery();

        /// <summary>Reads a key column and then a player's columns in the order of <see cref="SqlCloudStore.PlayerColumns"/>.</summary>
        public List<(string Key, PlayerRow Player)> QueryKeyedPlayers(string sql, params (string Name, object? Value)[] values)
        {
            var rows = new List<(string, PlayerRow)>();
            using var reader = Prepare(sql, values).ExecuteReader();
            while (reader.Read())
            {
                rows.Add((reader.GetString(0), new PlayerRow
                {
                    Id = reader.GetString(1),
                    EntityId = reader.GetString(2),
                    DisplayName = reader.IsDBNull(3) ? null : reader.GetString(3),
                    Username = reader.IsDBNull(4) ? null : reader.GetString(4),
                    Email = reader.IsDBNull(5) ? null : reader.GetString(5),
                    PasswordHash = reader.IsDBNull(6) ? null : reader.GetString(6),
                    Banned = reader.GetInt64(7),
                    CreatedAt = reader.GetInt64(8),
                    LastLoginAt = reader.IsDBNull(9) ? null : reader.GetInt64(9),
                    BannedUntil = reader.IsDBNull(10) ? null : reader.GetInt64(10),
                }));
            }

            return rows;
        }

        private SqliteCommand Prepare(string sql, (string Name, object? Value)[] values)
        {
            if (!_commands.TryGetValue(sql, out var command))
            {
                command = connection.CreateCommand();
                command.CommandText = sql;
                foreach (var (name, _) in values)
                {
                    command.Parameters.Add(new SqliteParameter { ParameterName = name });
                }

                _commands[sql] = command;
            }

            command.Transaction = Transaction;
            for (var i = 0; i < values.Length; i++)
            {
                command.Parameters[i].Value = values[i].Value ?? DBNull.Value;
            }

            return command;
        }
    }
}
