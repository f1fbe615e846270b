using Microsoft.Extensions.Logging;
using Wheelwright.Cloud.Server;
using EngineLogger = Wheelwright.Engine.ILogger;
using Wheelwright.Engine;

namespace Wheelwright;

/// <summary>The backend the game talks to: its own server on loopback with a SQLite file, or a shared one.</summary>
internal sealed class EmbeddedCloud : IDisposable
{
    private readonly CloudServerHandle? _server;

    private EmbeddedCloud(Uri baseUrl, CloudServerHandle? server)
    {
        BaseUrl = baseUrl;
        _server = server;
    }

    public Uri BaseUrl { get; }

    /// <summary>Starts the embedded server (or takes the shared one's address) before the first scene loads.</summary>
    public static EmbeddedCloud Start(GameOptions options, string? seedFile, EngineLogger log)
    {
        if (options.CloudUrl is { } shared)
        {
            log.Info($"Cloud backend: {shared}");
            return new EmbeddedCloud(shared, null);
        }
        var dbPath = Path.Combine(options.DataFolder, "cloud.db");
        var server = CloudServerHost.StartEmbeddedAsync(dbPath, seedFile, new ForwardingLoggerProvider(log)).GetAwaiter().GetResult();
        log.Info($"Cloud backend: embedded at {server.BaseUrl} with {dbPath}");
        return new EmbeddedCloud(server.BaseUrl, server);
    }

    public void Dispose() => _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();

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
