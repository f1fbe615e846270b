using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Tests.Car;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

/// <summary>The real embedded server on a SQLite file in the folder, seeded as the game seeds it.</summary>
internal sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly CloudServerHandle _server;
    private readonly string _database;

    private EmbeddedBackend(CloudServerHandle server, string database)
    {
        _server = server;
        _database = database;
    }

    public static async Task<EmbeddedBackend> StartAsync(string folder)
    {
        var database = Path.Combine(folder, "cloud.db");
        var server = await CloudServerHost.StartEmbeddedAsync(database, Path.Combine(GameContent.AssetsRoot, "cloud", "seed.json"));
        return new EmbeddedBackend(server, database);
    }

    /// <summary>A client of a port where nothing listens.</summary>
    public static CloudClient Offline()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new CloudClient(new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(5) });
    }

    public async Task<CloudClient> LoginAsync(string installId = "analytics-test-install", Action<Action>? deliver = null)
    {
        var client = new CloudClient(new HttpClient { BaseAddress = _server.BaseUrl, Timeout = TimeSpan.FromSeconds(10) }, deliver);
        var login = await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(installId, CreateAccount: true));
        Assert.True(login.IsSuccess, login.Error?.FullReport);
        return client;
    }

    /// <summary>The stored events in arrival order, with their id parameter.</summary>
    public List<(string Name, string Id, JsonElement Parameters)> Events()
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _database, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, parameters FROM analytics_events ORDER BY id";
        using var reader = command.ExecuteReader();
        var events = new List<(string, string, JsonElement)>();
        while (reader.Read())
        {
            var parameters = JsonDocument.Parse(reader.GetString(1)).RootElement.Clone();
            events.Add((reader.GetString(0), parameters.GetProperty(AnalyticsFileReader.EventIdParameter).GetString()!, parameters));
        }
        return events;
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
