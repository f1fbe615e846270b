using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>
/// One SQLite file in WAL mode. Readers run side by side on pooled connections. SQLite takes one writer at a time,
/// so writes queue for one writer connection, which commits whatever has queued up as one transaction (each write
/// inside its own savepoint, so one failing write undoes only itself): many logins then share one commit.
/// <para>
/// The log is kept short by hand. SQLite starts it over only when a write begins with every frame already copied back
/// into the file and no reader left on an older snapshot; under steady writes a checkpoint beside the writer never
/// catches up with it, so the log would grow for as long as the load lasts. A background connection therefore copies
/// the frames back (PASSIVE, which waits for no one), and once the log passes <see cref="DefaultRestartBytes"/> the
/// writer, between two commits, copies the last few frames and waits a moment for the readers of older snapshots
/// (RESTART), so its next commit starts the log over. That step syncs the file before the log may be overwritten
/// (milliseconds on a disk, the one pause it costs the writes, which queue meanwhile and commit together right after).
/// Once writes stop, the log file is truncated to nothing.
/// </para>
/// </summary>
internal sealed partial class SqliteCloudStore : SqlCloudStore
{
    private const int MaxWritesPerCommit = 256;

    /// <summary>Log size at which the writer starts it over; the file is also cut back to this size after a restart.</summary>
    public const long DefaultRestartBytes = 16 << 20;

    /// <summary>How often the background connection copies the log back while writes go on.</summary>
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(100);

    /// <summary>How long writes must have stopped before the log file is truncated; a lull between two writes is not worth it.</summary>
    private static readonly TimeSpan TruncateAfterIdle = TimeSpan.FromSeconds(1);

    /// <summary>
    /// How long the writer waits for readers still on an older snapshot before it gives up until a later commit.
    /// Hot reads take well under a millisecond; a long one (a large search) must not hold the writes up with it.
    /// </summary>
    private static readonly TimeSpan RestartWait = TimeSpan.FromMilliseconds(2);

    /// <summary>After a restart that a long reader kept from finishing, the writer tries again no sooner than this.</summary>
    private static readonly TimeSpan RestartRetry = TimeSpan.FromMilliseconds(20);

    private const int WriterBusyTimeoutMs = 5000;

    private readonly string _connectionString;
    private readonly long _restartBytes;
    private readonly ConcurrentQueue<Write> _writes = new();
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly Lazy<Task> _writer;

    /// <summary>Held by whichever connection checkpoints, so the writer's never waits on SQLite's lock for the background one.</summary>
    private readonly Lock _checkpointGate = new();
    private int _writerSleeps;
    private volatile bool _closing;
    private volatile Exception? _failure;

    /// <summary>What the writer is asked to do between commits: nothing, start the log over, or truncate it (idle).</summary>
    private volatile int _checkpointWanted;

    /// <summary>Commits so far, and the count at the last truncation: the background loop tells from them whether writes go on and whether the log holds anything.</summary>
    private long _commits;
    private long _truncatedAt;

    public SqliteCloudStore(string path)
        : this(path, DefaultRestartBytes)
    {
    }

    /// <param name="restartBytes">Log size at which the writer starts it over (smaller in tests, to see the bound with little data).</param>
    public SqliteCloudStore(string path, long restartBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(restartBytes, 4096);
        _restartBytes = restartBytes;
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
        while (_writes.IsEmpty && _checkpointWanted != CheckpointTruncate)
        {
            if (_closing)
            {
                return !_writes.IsEmpty;
            }

            _wake.Reset();
            Interlocked.Exchange(ref _writerSleeps, 1);
            if (_writes.IsEmpty && !_closing && _checkpointWanted != CheckpointTruncate)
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
        // (a second server on the same file) holding the write lock. The bulk of the checkpointing runs on a
        // connection of its own (below); the writer only copies the last frames when it starts the log over, and the
        // journal size limit then cuts the log file back.
        connection.Execute(
            $"PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = {WriterBusyTimeoutMs}; PRAGMA wal_autocheckpoint = 0; " +
            $"PRAGMA cache_size = -65536; PRAGMA journal_size_limit = {_restartBytes};");
        using var checkpoints = new CancellationTokenSource();
        var checkpointer = Task.Run(() => CheckpointLoopAsync(checkpoints.Token));

        var prepared = new PreparedWriter(connection);
        var batch = new List<Write>(MaxWritesPerCommit);
        var logins = new List<LoginWrite>(MaxWritesPerCommit);
        var nextRestart = 0L;
        while (WaitForWrites())
        {
            if (_writes.IsEmpty)
            {
                // Woken only to truncate the log of an idle store. Should a reader keep it from that, the background
                // loop asks again later rather than the writer retrying at once.
                if (CheckpointOnWriter(connection, CheckpointTruncate) != true)
                {
                    _checkpointWanted = CheckpointNone;
                }

                continue;
            }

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
            Interlocked.Increment(ref _commits);
            foreach (var write in batch)
            {
                write.Complete();
            }

            if (_checkpointWanted != CheckpointNone && Environment.TickCount64 >= nextRestart && CheckpointOnWriter(connection, CheckpointRestart) == false)
            {
                nextRestart = Environment.TickCount64 + (long)RestartRetry.TotalMilliseconds;
            }
        }

        checkpoints.Cancel();
        checkpointer.GetAwaiter().GetResult();
        connection.Execute("PRAGMA wal_checkpoint(TRUNCATE);");
    }

    private const int CheckpointNone = 0;
    private const int CheckpointRestart = 1;
    private const int CheckpointTruncate = 2;

    /// <summary>
    /// Copies the log back into the file while writes go on, and asks the writer to start the log over once it has
    /// grown past the limit, or to truncate it once writes have stopped. It never takes the write lock itself: only
    /// the writer does, so no write ever waits on SQLite's busy handler for this connection.
    /// </summary>
    private async Task CheckpointLoopAsync(CancellationToken ct)
    {
        try
        {
            await using var connection = new SqliteConnection(_connectionString);
            await connection.OpenAsync(ct);
            var pageSize = await connection.ExecuteScalarAsync<long>("PRAGMA page_size;");
            var restartFrames = Math.Max(1, _restartBytes / pageSize);
            await using var passive = connection.CreateCommand();
            passive.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            using var timer = new PeriodicTimer(CheckpointInterval);
            var seen = Interlocked.Read(ref _commits);
            var idleSince = Environment.TickCount64;
            while (await timer.WaitForNextTickAsync(ct))
            {
                var commits = Interlocked.Read(ref _commits);
                if (commits == seen)
                {
                    // Writes have stopped: leave an empty log file behind, once.
                    if (commits != Interlocked.Read(ref _truncatedAt) && Environment.TickCount64 - idleSince >= (long)TruncateAfterIdle.TotalMilliseconds)
                    {
                        AskWriter(CheckpointTruncate);
                    }

                    continue;
                }

                seen = commits;
                idleSince = Environment.TickCount64;
                if (!_checkpointGate.TryEnter())
                {
                    continue;
                }

                long frames;
                try
                {
                    // Passive: copies what it can without waiting for readers or the writer. The pragma rather than the
                    // C call, which reports no log on a connection that has not read the file yet.
                    using var row = passive.ExecuteReader();
                    frames = row.Read() ? row.GetInt64(1) : 0;
                }
                catch (SqliteException)
                {
                    // A failed checkpoint loses nothing: the log keeps the data and the next pass copies it.
                    continue;
                }
                finally
                {
                    _checkpointGate.Exit();
                }

                if (frames >= restartFrames)
                {
                    AskWriter(CheckpointRestart);
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
    }

    private void AskWriter(int checkpoint)
    {
        if (checkpoint > _checkpointWanted)
        {
            _checkpointWanted = checkpoint;
        }

        if (checkpoint == CheckpointTruncate && Interlocked.CompareExchange(ref _writerSleeps, 0, 1) == 1)
        {
            _wake.Set();
        }
    }

    /// <summary>
    /// Runs on the writer between commits, when nothing else writes: copies the frames the background pass has not,
    /// then waits briefly (spinning, not in SQLite's busy handler, whose first sleep alone is longer than a hot read)
    /// for readers still on an older snapshot. Readers that begin meanwhile read from the file alone and do not hold
    /// it up. True once done; false if a reader outlasted the wait (the writer tries again a little later); null if
    /// the background pass was copying, which leaves less for the try after the next commit.
    /// </summary>
    private bool? CheckpointOnWriter(SqliteConnection connection, int checkpoint)
    {
        if (!_checkpointGate.TryEnter())
        {
            return null;
        }

        var handle = connection.Handle;
        var mode = checkpoint == CheckpointTruncate ? SQLitePCL.raw.SQLITE_CHECKPOINT_TRUNCATE : SQLitePCL.raw.SQLITE_CHECKPOINT_RESTART;
        try
        {
            SQLitePCL.raw.sqlite3_busy_timeout(handle, 0);
            var until = Stopwatch.GetTimestamp() + (long)(RestartWait.TotalSeconds * Stopwatch.Frequency);
            var spin = new SpinWait();
            while (true)
            {
                var rc = SQLitePCL.raw.sqlite3_wal_checkpoint_v2(handle, "main", mode, out _, out _);
                if (rc == SQLitePCL.raw.SQLITE_OK)
                {
                    // A truncation is asked for only when idle, so it also satisfies a pending restart.
                    _checkpointWanted = CheckpointNone;
                    if (checkpoint == CheckpointTruncate)
                    {
                        Interlocked.Exchange(ref _truncatedAt, Interlocked.Read(ref _commits));
                    }

                    return true;
                }

                if (rc != SQLitePCL.raw.SQLITE_BUSY || Stopwatch.GetTimestamp() >= until)
                {
                    return false;
                }

                spin.SpinOnce(sleep1Threshold: -1);
            }
        }
        finally
        {
            SQLitePCL.raw.sqlite3_busy_timeout(handle, WriterBusyTimeoutMs);
            _checkpointGate.Exit();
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
        CloseHotReaders();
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
