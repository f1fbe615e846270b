namespace Wheelwright.Engine;

public enum LogLevel { Information, Warning, Error }

/// <summary>Information, warning and error lines through one logger.</summary>
public interface ILogger
{
    void Write(LogLevel level, string message);
    int WarningCount { get; }
    int ErrorCount { get; }
}

public static class LoggerExtensions
{
    public static void Info(this ILogger log, string message) => log.Write(LogLevel.Information, message);
    public static void Warning(this ILogger log, string message) => log.Write(LogLevel.Warning, message);
    public static void Error(this ILogger log, string message) => log.Write(LogLevel.Error, message);
}

/// <summary>
/// Writes to the console (errors and warnings to standard error) and, when a file is given, appends to it.
/// Thread-safe: backend and worker threads log too.
/// </summary>
public sealed class Logger : ILogger, IDisposable
{
    private readonly object _gate = new();
    private readonly TextWriter? _file;
    private readonly List<ILogSink> _sinks = new();
    private int _warnings;
    private int _errors;

    public Logger(string? filePath = null, bool console = true)
    {
        Console = console;
        if (filePath is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public bool Console { get; set; }
    public int WarningCount => _warnings;
    public int ErrorCount => _errors;

    /// <summary>Extra receivers (tests collect lines this way).</summary>
    public void AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Warning) Interlocked.Increment(ref _warnings);
        if (level == LogLevel.Error) Interlocked.Increment(ref _errors);
        string tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        string line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {tag} {message}";
        lock (_gate)
        {
            if (Console) (level == LogLevel.Information ? System.Console.Out : System.Console.Error).WriteLine(line);
            _file?.WriteLine(line);
            foreach (var s in _sinks) s.Receive(level, message);
        }
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}

public interface ILogSink
{
    void Receive(LogLevel level, string message);
}

/// <summary>Keeps lines in memory; for tests and the headless report.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Receive(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }
}
