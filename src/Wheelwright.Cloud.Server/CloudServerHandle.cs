using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server;

/// <summary>A running server; disposing it stops the server and releases the database.</summary>
public sealed class CloudServerHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    internal CloudServerHandle(WebApplication app, SqlCloudStore store, Uri baseUrl)
    {
        _app = app;
        Store = store;
        BaseUrl = baseUrl;
    }

    /// <summary>The first bound address, with the real port, ending in '/'.</summary>
    public Uri BaseUrl { get; }

    internal SqlCloudStore Store { get; }

    /// <summary>"sqlite" or "postgres".</summary>
    public string DatabaseKind => Store.Kind;

    internal IServiceProvider Services => _app.Services;

    /// <summary>Completes when the server stops (for example on Ctrl+C under <c>wheelwright server</c>).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(timeout.Token);
        }
        finally
        {
            await _app.DisposeAsync();
            await Store.DisposeAsync();
        }
    }
}
