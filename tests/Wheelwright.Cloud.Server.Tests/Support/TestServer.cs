using System.Net.Http.Json;
using System.Text;
using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Wheelwright.Cloud.Contracts;

namespace Wheelwright.Cloud.Server.Tests.Support;

/// <summary>
/// A real server on 127.0.0.1 with a free port, on a fresh SQLite file or a fresh PostgreSQL database of its own,
/// with a fake clock. Rate limits are off unless a test turns them on.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string AdminKey = "test-admin-key-0123456789";

    private readonly string? _sqlitePath;
    private readonly string? _postgresDatabase;
    private readonly string _connectionString;

    private TestServer(string backend, CloudServerHandle handle, FakeTimeProvider time, CapturedLogs logs, string connectionString, string? sqlitePath, string? postgresDatabase)
    {
        Backend = backend;
        Handle = handle;
        Time = time;
        Logs = logs;
        _connectionString = connectionString;
        _sqlitePath = sqlitePath;
        _postgresDatabase = postgresDatabase;
        Http = new HttpClient { BaseAddress = handle.BaseUrl };
    }

    public string Backend { get; }

    public CloudServerHandle Handle { get; }

    public FakeTimeProvider Time { get; }

    public CapturedLogs Logs { get; }

    /// <summary>For raw requests; carries no ticket or key.</summary>
    public HttpClient Http { get; }

    public static async Task<TestServer> StartAsync(string backend, Action<CloudServerSettings>? configure = null)
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var logs = new CapturedLogs();
        string database, connectionString;
        string? sqlitePath = null, postgresDatabase = null;
        if (backend == "sqlite")
        {
            sqlitePath = Path.Combine(Path.GetTempPath(), "wheelwright-tests", Guid.NewGuid().ToString("N") + ".db");
            database = "sqlite:" + sqlitePath;
            connectionString = new SqliteConnectionStringBuilder { DataSource = sqlitePath, Pooling = false }.ToString();
        }
        else
        {
            var admin = Backends.PostgresConnectionString ?? throw new InvalidOperationException("WHEELWRIGHT_TEST_POSTGRES is not set");
            postgresDatabase = "wwtest_" + Guid.NewGuid().ToString("N");
            await using (var connection = new NpgsqlConnection(admin))
            {
                await connection.OpenAsync();
                await connection.ExecuteAsync($"CREATE DATABASE {postgresDatabase}");
            }

            connectionString = new NpgsqlConnectionStringBuilder(admin) { Database = postgresDatabase }.ToString();
            database = "postgres:" + connectionString;
        }

        var settings = new CloudServerSettings
        {
            Database = database,
            Urls = "http://127.0.0.1:0",
            AdminKey = AdminKey,
            Time = time,
            Logging = logs,
            AddressRequestsPerMinute = 0,
            PlayerRequestsPerMinute = 0,
            PasswordHashIterations = 1000,
        };
        configure?.Invoke(settings);
        var handle = await CloudServerHost.StartAsync(settings);
        return new TestServer(backend, handle, time, logs, connectionString, sqlitePath, postgresDatabase);
    }

    /// <summary>A typed client of its own, so its session ticket is its own.</summary>
    public CloudClient NewClient(bool admin = false) =>
        new(new HttpClient { BaseAddress = Handle.BaseUrl }) { AdminKey = admin ? AdminKey : null };

    /// <summary>A new player logged in by a fresh custom id, with a client that holds its ticket.</summary>
    public async Task<(CloudClient Client, LoginResult Login)> NewPlayerAsync(string? customId = null)
    {
        var client = NewClient();
        var login = Ok(await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(
            customId ?? "device-" + Guid.NewGuid().ToString("N"), true, new PlayerCombinedInfoRequestParams(GetPlayerProfile: true))));
        return (client, login);
    }

    public static T Ok<T>(CloudResult<T> result)
        where T : class =>
        result.IsSuccess ? result.Value : throw new Xunit.Sdk.XunitException("expected success, got " + result.Error.FullReport);

    public static CloudError Fails<T>(CloudResult<T> result, CloudErrorCode code)
        where T : class
    {
        Assert.False(result.IsSuccess, "expected " + code + ", got success");
        Assert.True(result.Error!.Code == (int)code, $"expected {code}, got {result.Error.FullReport}");
        Assert.Equal(CloudErrorTable.Get(code).HttpStatus, result.Error.HttpStatus);
        return result.Error;
    }

    /// <summary>POST a raw body and read the answer as an error record (or null on success).</summary>
    public async Task<(int Status, ErrorResponse? Error)> PostRawAsync(string path, string body, string? ticket = null, bool admin = false)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (ticket is not null)
        {
            message.Headers.Authorization = new("Bearer", ticket);
        }

        if (admin)
        {
            message.Headers.Add(CloudRoutes.AdminKeyHeader, AdminKey);
        }

        using var response = await Http.SendAsync(message);
        var status = (int)response.StatusCode;
        return response.IsSuccessStatusCode ? (status, null) : (status, await response.Content.ReadFromJsonAsync<ErrorResponse>(CloudJson.Lenient));
    }

    /// <summary>Runs a scalar query straight on the database, to see what the server stored.</summary>
    public async Task<long> ScalarAsync(string sql, object? parameters = null)
    {
        await using System.Data.Common.DbConnection connection = _sqlitePath is not null ? new SqliteConnection(_connectionString) : new NpgsqlConnection(_connectionString);
        await connection.OpenAsync();
        return await connection.ExecuteScalarAsync<long>(sql, parameters);
    }

    /// <summary>Runs a statement straight on the database, to set up what no operation can.</summary>
    public async Task ExecuteAsync(string sql, object? parameters = null)
    {
        await using System.Data.Common.DbConnection connection = _sqlitePath is not null ? new SqliteConnection(_connectionString) : new NpgsqlConnection(_connectionString);
        await connection.OpenAsync();
        await connection.ExecuteAsync(sql, parameters);
    }

    /// <summary>The game's own seed, assets/cloud/seed.json, found from the test's folder upwards.</summary>
    public static string GameSeed
    {
        get
        {
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            {
                var seed = Path.Combine(folder.FullName, "assets", "cloud", "seed.json");
                if (File.Exists(seed))
                {
                    return seed;
                }
            }

            throw new InvalidOperationException("assets/cloud/seed.json was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The database string of this server, so a second server can share the database.</summary>
    public string Database => _sqlitePath is not null ? "sqlite:" + _sqlitePath : "postgres:" + _connectionString;

    /// <summary>Every table that has a player_id column, read from the database's own catalogue.</summary>
    public async Task<IReadOnlyList<string>> TablesWithPlayerIdAsync()
    {
        await using System.Data.Common.DbConnection connection = _sqlitePath is not null ? new SqliteConnection(_connectionString) : new NpgsqlConnection(_connectionString);
        await connection.OpenAsync();
        var sql = _sqlitePath is not null
            ? "SELECT m.name FROM sqlite_master m JOIN pragma_table_info(m.name) c WHERE m.type = 'table' AND c.name = 'player_id'"
            : "SELECT table_name FROM information_schema.columns WHERE table_schema = 'public' AND column_name = 'player_id'";
        return (await connection.QueryAsync<string>(sql)).AsList();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Handle.DisposeAsync();
        if (_sqlitePath is not null)
        {
            SqliteConnection.ClearAllPools();
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                File.Delete(_sqlitePath + suffix);
            }
        }

        if (_postgresDatabase is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(Backends.PostgresConnectionString);
            await connection.OpenAsync();
            await connection.ExecuteAsync($"DROP DATABASE IF EXISTS {_postgresDatabase} WITH (FORCE)");
        }
    }
}
