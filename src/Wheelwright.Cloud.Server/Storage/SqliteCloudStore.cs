using System.Data.Common;
using System.Threading.Channels;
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
    private readonly Channel<Write> _writes = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Lazy<Task> _writer;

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
        _writer = new Lazy<Task>(() => Task.Run(WriteLoopAsync));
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
    /// The hot path of every login, run on the writer connection with prepared statements and no savepoint: read
    /// the player, stamp the login, open the session. Reading there too keeps logins off the reader connections,
    /// whose locks would otherwise contend with the writer's.
    /// </summary>
    public override Task<PlayerRow?> LoginByIdentityAsync(LoginKind kind, string key, NewSession session, CancellationToken ct) =>
        QuickWriteAsync(w =>
        {
            var player = w.QueryPlayer(
                $"SELECT {PlayerColumns} FROM player_logins l JOIN players p ON p.id = l.player_id WHERE l.kind = $kind AND l.login_key = $key",
                ("$kind", KindText(kind)), ("$key", key));
            if (player is null || player.Banned != 0)
            {
                return player;
            }

            var stamp = player.NeedsLoginStamp(session.Now);
            if (stamp)
            {
                w.Execute("UPDATE players SET last_login_at = $now WHERE id = $id", ("$now", session.Now), ("$id", player.Id));
            }

            w.Execute(
                "INSERT INTO sessions (session_id, secret_hash, player_id, created_at, expires_at) VALUES ($session, $hash, $id, $now, $expires)",
                ("$session", session.SessionId), ("$hash", session.SecretHash), ("$id", player.Id), ("$now", session.Now), ("$expires", session.ExpiresAt));
            player.Logged(session.Now, stamp);
            return player;
        });

    public override Task ExtendSessionAsync(string sessionId, long expiresAt, CancellationToken ct) =>
        QuickWriteAsync(w => w.Execute("UPDATE sessions SET expires_at = $expires WHERE session_id = $session", ("$expires", expiresAt), ("$session", sessionId)));

    private Task<T> QuickWriteAsync<T>(Func<PreparedWriter, T> work)
    {
        _ = _writer.Value;
        var write = new QuickWrite<T>(work);
        if (!_writes.Writer.TryWrite(write))
        {
            throw new InvalidOperationException("the SQLite store no longer takes writes");
        }

        return write.Done.Task;
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        _ = _writer.Value;
        var write = new Write<T>(work);
        if (!_writes.Writer.TryWrite(write))
        {
            throw new InvalidOperationException("the SQLite store no longer takes writes");
        }

        return write.Done.Task;
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await WriteLoopCoreAsync();
        }
        catch (Exception e)
        {
            // The writer connection itself failed (the file vanished, the disk is full): refuse further writes
            // rather than leave callers waiting forever.
            _writes.Writer.TryComplete(e);
            while (_writes.Reader.TryRead(out var write))
            {
                write.Fail(e);
            }
        }
    }

    private async Task WriteLoopCoreAsync()
    {
        await using var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync();

        // NORMAL is durable across application crashes in WAL mode; the busy timeout covers another process
        // (a second server on the same file) holding the write lock. Checkpoints run on a connection of their own
        // (below), so copying the log back into the file never stalls the queue of writes.
        await connection.ExecuteAsync("PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000; PRAGMA wal_autocheckpoint = 0; PRAGMA cache_size = -65536;");
        using var checkpoints = new CancellationTokenSource();
        var checkpointer = CheckpointLoopAsync(checkpoints.Token);

        var prepared = new PreparedWriter(connection);
        var batch = new List<Write>(MaxWritesPerCommit);
        var reader = _writes.Reader;
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxWritesPerCommit && reader.TryRead(out var write))
            {
                batch.Add(write);
            }

            try
            {
                await using var tx = await connection.BeginTransactionAsync();
                prepared.Transaction = (SqliteTransaction)tx;
                foreach (var write in batch)
                {
                    if (write is QuickWriteBase quick)
                    {
                        quick.Run(prepared);
                        continue;
                    }

                    await tx.SaveAsync("w");
                    try
                    {
                        await write.RunAsync(connection, tx);
                        await tx.ReleaseAsync("w");
                    }
                    catch (Exception e)
                    {
                        await tx.RollbackAsync("w");
                        await tx.ReleaseAsync("w");
                        write.Fail(e);
                    }
                }

                await tx.CommitAsync();
            }
            catch (Exception e)
            {
                foreach (var write in batch)
                {
                    write.Fail(e);
                }

                continue;
            }

            prepared.Transaction = null;

            // Only now is the work durable and visible to readers.
            foreach (var write in batch)
            {
                write.Complete();
            }
        }

        await checkpoints.CancelAsync();
        await checkpointer;
        await connection.ExecuteAsync("PRAGMA wal_checkpoint(TRUNCATE);");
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
        _writes.Writer.TryComplete();
        if (_writer.IsValueCreated)
        {
            await _writer.Value;
        }

        // Let go of the file so it can be deleted or copied once the server stops.
        SqliteConnection.ClearAllPools();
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

        /// <summary>Reads one player whose columns come in the order of <see cref="SqlCloudStore.PlayerColumns"/>.</summary>
        public PlayerRow? QueryPlayer(string sql, params (string Name, object? Value)[] values)
        {
            using var reader = Prepare(sql, values).ExecuteReader();
            if (!reader.Read())
            {
                return null;
            }

            return new PlayerRow
            {
                Id = reader.GetString(0),
                EntityId = reader.GetString(1),
                DisplayName = reader.IsDBNull(2) ? null : reader.GetString(2),
                Username = reader.IsDBNull(3) ? null : reader.GetString(3),
                Email = reader.IsDBNull(4) ? null : reader.GetString(4),
                PasswordHash = reader.IsDBNull(5) ? null : reader.GetString(5),
                Banned = reader.GetInt64(6),
                CreatedAt = reader.GetInt64(7),
                LastLoginAt = reader.IsDBNull(8) ? null : reader.GetInt64(8),
            };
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
