using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>
/// Open connections that keep their statements prepared, for the reads every score submission and leaderboard view
/// makes. SQLite compiles a statement anew on every fresh command, and under many concurrent requests that compiling,
/// not the reading, is what a leaderboard read costs; a pooled connection finalizes its statements when closed, so
/// these connections stay open. At most <paramref name="keep"/> idle ones are kept; a burst beyond that opens extra
/// connections and closes them afterwards. A connection unused for <see cref="IdleLifetime"/> is closed, so once the
/// store stops being used (or is stopped) no connection stays open for long.
/// </summary>
internal sealed class PreparedReaders : IDisposable
{
    public static readonly TimeSpan IdleLifetime = TimeSpan.FromSeconds(2);

    private readonly Func<DbConnection> _open;
    private readonly int _keep;
    private readonly ConcurrentBag<Reader> _idle = [];
    private readonly Timer _sweeper;
    private int _idleCount;
    private int _sweeping;
    private volatile bool _disposed;

    public PreparedReaders(Func<DbConnection> open, int keep)
    {
        _open = open;
        _keep = keep;
        _sweeper = new Timer(_ => Sweep());
    }

    public List<T> Query<T>(string sql, ReadOnlySpan<(string Name, object? Value)> values, Func<DbDataReader, T> row)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Reader? reader = null;
        if (_idle.TryTake(out var idle))
        {
            Interlocked.Decrement(ref _idleCount);
            reader = idle;
        }

        reader ??= new Reader(_open());
        List<T> rows;
        try
        {
            rows = reader.Query(sql, values, row);
        }
        catch
        {
            // The connection may be in any state now; a fresh one replaces it next time.
            reader.Dispose();
            throw;
        }

        if (!_disposed && Interlocked.Increment(ref _idleCount) <= _keep)
        {
            reader.LastUsed = Environment.TickCount64;
            _idle.Add(reader);
            if (Interlocked.Exchange(ref _sweeping, 1) == 0)
            {
                _sweeper.Change(IdleLifetime, Timeout.InfiniteTimeSpan);
            }
        }
        else
        {
            Interlocked.Decrement(ref _idleCount);
            reader.Dispose();
        }

        return rows;
    }

    public void Dispose()
    {
        _disposed = true;
        _sweeper.Dispose();
        while (_idle.TryTake(out var reader))
        {
            reader.Dispose();
        }
    }

    /// <summary>Closes the connections idle for longer than <see cref="IdleLifetime"/>; runs again while any are left.</summary>
    private void Sweep()
    {
        var now = Environment.TickCount64;
        var kept = new List<Reader>();
        while (_idle.TryTake(out var reader))
        {
            if (!_disposed && now - reader.LastUsed < (long)IdleLifetime.TotalMilliseconds)
            {
                kept.Add(reader);
            }
            else
            {
                Interlocked.Decrement(ref _idleCount);
                reader.Dispose();
            }
        }

        foreach (var reader in kept)
        {
            _idle.Add(reader);
        }

        Volatile.Write(ref _sweeping, 0);
        if (!_disposed && !_idle.IsEmpty && Interlocked.Exchange(ref _sweeping, 1) == 0)
        {
            _sweeper.Change(IdleLifetime, Timeout.InfiniteTimeSpan);
        }
    }

    private sealed class Reader : IDisposable
    {
        /// <summary>Searches build their text from the caller's filter, so the statements kept per connection are capped.</summary>
        private const int MaxKept = 64;

        private readonly DbConnection _connection;
        private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);

        public long LastUsed { get; set; }

        public Reader(DbConnection connection)
        {
            _connection = connection;
            _connection.Open();
        }

        public List<T> Query<T>(string sql, ReadOnlySpan<(string Name, object? Value)> values, Func<DbDataReader, T> row)
        {
            var kept = _commands.TryGetValue(sql, out var command);
            if (!kept)
            {
                command = _connection.CreateCommand();
                command.CommandText = sql;
                foreach (var (name, _) in values)
                {
                    var parameter = command.CreateParameter();
                    parameter.ParameterName = name;
                    command.Parameters.Add(parameter);
                }

                if (_commands.Count < MaxKept)
                {
                    command.Prepare();
                    _commands[sql] = command;
                    kept = true;
                }
            }

            try
            {
                for (var i = 0; i < values.Length; i++)
                {
                    command!.Parameters[i].Value = values[i].Value ?? DBNull.Value;
                }

                // Disposing the reader resets the kept statement even when a row throws: a statement left stepped would
                // hold its read snapshot while the connection sits idle, and no checkpoint could then start the log over.
                var rows = new List<T>();
                using var reader = command!.ExecuteReader(CommandBehavior.Default);
                while (reader.Read())
                {
                    rows.Add(row(reader));
                }

                return rows;
            }
            finally
            {
                if (!kept)
                {
                    command!.Dispose();
                }
            }
        }

        public void Dispose()
        {
            foreach (var command in _commands.Values)
            {
                command.Dispose();
            }

            _connection.Dispose();
        }
    }
}
