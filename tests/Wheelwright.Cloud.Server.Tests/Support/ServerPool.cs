namespace Wheelwright.Cloud.Server.Tests.Support;

/// <summary>
/// A class fixture: one server per backend for the test class, started on first use, with a database of its own,
/// so test classes running side by side never share data.
/// </summary>
public class ServerPool : IAsyncLifetime
{
    private readonly Dictionary<string, Task<TestServer>> _servers = new();
    private readonly Lock _lock = new();

    public Task<TestServer> Get(string backend)
    {
        lock (_lock)
        {
            if (!_servers.TryGetValue(backend, out var server))
            {
                server = TestServer.StartAsync(backend, Configure);
                _servers[backend] = server;
            }

            return server;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    protected virtual void Configure(CloudServerSettings settings)
    {
    }

    public async Task DisposeAsync()
    {
        foreach (var server in _servers.Values)
        {
            await (await server).DisposeAsync();
        }
    }
}
