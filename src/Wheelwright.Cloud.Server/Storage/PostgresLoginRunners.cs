using System.Collections.Concurrent;
using Npgsql;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>
/// A few threads of their own that run the grouped login statements of <see cref="PostgresCloudStore"/>, each on a
/// connection of its own with synchronous calls. While one statement is out, the next logins gather for the
/// statement after. Threads, not thread-pool tasks: under load the pool's queue holds every request's continuations,
/// and a runner's every step waiting its turn there (start, the reply from the database, the next batch) had doubled
/// the time a login waits. A runner idle for <see cref="IdleConnectionLifetime"/> hands its connection back to the pool.
/// </summary>
internal sealed class PostgresLoginRunners : IDisposable
{
    public static readonly TimeSpan IdleConnectionLifetime = TimeSpan.FromSeconds(5);

    // One statement's arrays stay small enough for PostgreSQL to plan the join by index lookups.
    private const int MaxLoginsPerStatement = 256;

    private readonly NpgsqlDataSource _dataSource;
    private readonly Func<NpgsqlConnection, List<PendingLogin>, IEnumerable<(long Ord, PlayerRow Player)>> _run;
    private readonly int _count;
    private readonly ConcurrentQueue<PendingLogin> _logins = new();
    private readonly SemaphoreSlim _signal = new(0);
    private readonly List<Thread> _threads = [];
    private int _idle;
    private int _started;
    private volatile bool _closing;

    /// <param name="run">Runs one statement for a batch; yields each found player with its login's 1-based place in the batch.</param>
    public PostgresLoginRunners(NpgsqlDataSource dataSource, int count, Func<NpgsqlConnection, List<PendingLogin>, IEnumerable<(long Ord, PlayerRow Player)>> run)
    {
        _dataSource = dataSource;
        _count = count;
        _run = run;
    }

    public Task<PlayerRow?> LoginAsync(string kind, string key, NewSession session)
    {
        ObjectDisposedException.ThrowIf(_closing, this);
        var login = new PendingLogin(kind, key, session);
        StartOnce();
        _logins.Enqueue(login);
        if (_closing)
        {
            // Closed between the check above and the enqueue.
            FailQueued();
            return login.Done.Task;
        }

        // Pairs with the increment in Run: either a runner sees this login before it sleeps, or this sees the runner idle.
        if (Volatile.Read(ref _idle) > 0)
        {
            _signal.Release();
        }

        return login.Done.Task;
    }

    private void StartOnce()
    {
        if (Volatile.Read(ref _started) == 1 || Interlocked.Exchange(ref _started, 1) == 1)
        {
            return;
        }

        lock (_threads)
        {
            for (var i = 0; i < _count; i++)
            {
                var thread = new Thread(Run) { IsBackground = true, Name = $"PostgreSQL logins {i + 1}" };
                _threads.Add(thread);
                thread.Start();
            }
        }
    }

    private void Run()
    {
        NpgsqlConnection? connection = null;
        try
        {
            var batch = new List<PendingLogin>();
            while (true)
            {
                batch.Clear();
                while (batch.Count < MaxLoginsPerStatement && _logins.TryDequeue(out var login))
                {
                    batch.Add(login);
                }

                if (batch.Count > 0)
                {
                    connection = RunBatch(connection, batch);
                    continue;
                }

                if (_closing)
                {
                    return;
                }

                Interlocked.Increment(ref _idle);
                if (_logins.IsEmpty && !_signal.Wait(IdleConnectionLifetime) && connection is not null)
                {
                    connection.Dispose();
                    connection = null;
                }

                Interlocked.Decrement(ref _idle);
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    /// <summary>Runs one statement for the batch and answers every login in it; returns the connection to go on with.</summary>
    private NpgsqlConnection? RunBatch(NpgsqlConnection? connection, List<PendingLogin> batch)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                connection ??= _dataSource.OpenConnection();
                Answer(batch, _run(connection, batch));
                return connection;
            }
            catch (Exception e)
            {
                connection?.Dispose();
                connection = null;

                // Two statements stamping the same players in another order can deadlock; the one PostgreSQL picks
                // is undone as a whole, so running it again is safe.
                if (attempt < 3 && e is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected })
                {
                    continue;
                }

                foreach (var login in batch)
                {
                    login.Done.TrySetException(e);
                }

                return null;
            }
        }
    }

    private static void Answer(List<PendingLogin> batch, IEnumerable<(long Ord, PlayerRow Player)> rows)
    {
        var found = rows.ToDictionary(r => r.Ord, r => r.Player);
        for (var i = 0; i < batch.Count; i++)
        {
            var login = batch[i];
            PlayerRow? player = null;
            if (found.TryGetValue(i + 1, out var stored))
            {
                // Two logins of one player in the same statement both read the row as it was before it.
                player = stored.Copy();
                if (!player.IsBanned(login.Session.Now))
                {
                    player.Logged(login.Session.Now, player.NeedsLoginStamp(login.Session.Now));
                }
            }

            login.Done.TrySetResult(player);
        }
    }

    /// <summary>Lets the runners finish what is queued and stop; a login after this is refused.</summary>
    public void Dispose()
    {
        _closing = true;
        lock (_threads)
        {
            if (_threads.Count > 0)
            {
                _signal.Release(_threads.Count);
            }

            foreach (var thread in _threads)
            {
                thread.Join();
            }
        }

        FailQueued();
    }

    private void FailQueued()
    {
        while (_logins.TryDequeue(out var login))
        {
            login.Done.TrySetException(new ObjectDisposedException(nameof(PostgresCloudStore), "the store is closed"));
        }
    }

    internal sealed record PendingLogin(string Kind, string Key, NewSession Session)
    {
        public TaskCompletionSource<PlayerRow?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
