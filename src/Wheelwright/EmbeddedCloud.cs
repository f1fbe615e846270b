using Microsoft.Extensions.Logging;
using Wheelwright.Cloud.Server;
using EngineLogger = Wheelwright.Engine.ILogger;
using Wheelwright.Engine;

namespace Wheelwright;

/// <summary>
/// The backend the game talks to: its own server on loopback with a SQLite file, or a shared one. The embedded
/// server starts in the background, so the first frame never waits for it; cloud calls wait for its address.
/// </summary>
internal sealed class EmbeddedCloud : IDisposable
{
    private readonly Task<CloudServerHandle>? _server;

    private EmbeddedCloud(Task<Uri> baseUrl, Task<CloudServerHandle>? server)
    {
        BaseUrl = baseUrl;
        _server = server;
    }

    /// <summary>The server's address once it is known; faults when the embedded server could not start.</summary>
    public Task<Uri> BaseUrl { get; }

    /// <summary>
    /// Takes the shared server's address, or starts the embedded server in the background and calls
    /// <paramref name="onReady"/> (on a worker thread) once it takes requests.
    /// </summary>
    public static EmbeddedCloud Start(GameOptions options, string? seedFile, EngineLogger log, Action? onReady = null)
    {
        if (options.CloudUrl is { } shared)
        {
            log.Info($"Cloud backend: {shared}");
            return new EmbeddedCloud(Task.FromResult(shared), null);
        }
        var dbPath = Path.Combine(options.DataFolder, "cloud.db");
        var server = Task.Run(() => CloudServerHost.StartEmbeddedAsync(dbPath, seedFile, new ForwardingLoggerProvider(log)));
        var url = server.ContinueWith(t =>
        {
            if (t.IsFaulted)
            {
                var reason = t.Exception!.GetBaseException().Message;
                log.Error($"The embedded backend could not start: {reason}; the game plays offline.");
                throw new InvalidOperationException(reason);
            }
            log.Info($"Cloud backend: embedded at {t.Result.BaseUrl} with {dbPath}");
            onReady?.Invoke();
            return t.Result.BaseUrl;
        }, TaskScheduler.Default);
        return new EmbeddedCloud(url, server);
    }

    /// <summary>Stops the embedded server, waiting for it to finish starting first.</summary>
    public void Dispose()
    {
        if (_server is null) return;
        try { _server.Wait(); }
        catch (AggregateException)
        {
            return; // it never started; the failure was logged when it happened
        }
        _server.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Server warnings and errors go to the game's log.</summary>
    private sealed class ForwardingLoggerProvider(EngineLogger log) : ILoggerProvider
    {
        public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new Forwarder(log, categoryName);
        public void Dispose() { }

        private sealed class Forwarder(EngineLogger log, string category) : Microsoft.Extensions.Logging.ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => level >= Microsoft.Extensions.Logging.LogLevel.Warning;

            public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, EventId id, TState state, Exception? ex, Func<TState, Exception?, string> format)
            {
                if (!IsEnabled(level)) return;
                var text = $"cloud {category}: {format(state, ex)}" + (ex is null ? "" : $" ({ex.GetType().Name}: {ex.Message})");
                log.Write(level >= Microsoft.Extensions.Logging.LogLevel.Error ? Engine.LogLevel.Error : Engine.LogLevel.Warning, text);
            }
        }
    }
}
