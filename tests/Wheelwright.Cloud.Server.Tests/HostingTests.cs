using System.Collections;
using System.Text.Json;
using Wheelwright.Cloud.Server.Hosting;
using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

public sealed class HostingTests
{
    [Fact]
    public async Task The_OpenAPI_document_lists_every_operation_and_its_records()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        using var document = JsonDocument.Parse(await server.Http.GetStringAsync("openapi/v1.json"));
        var paths = document.RootElement.GetProperty("paths");
        foreach (var (path, _, _) in OperationCatalog.All)
        {
            Assert.True(paths.TryGetProperty(path, out var item), path);
            Assert.True(item.TryGetProperty("post", out _), path);
        }

        var schemas = document.RootElement.GetProperty("components").GetProperty("schemas");
        foreach (var name in new[] { "LoginResult", "ErrorResponse", "LoginWithCustomIdRequest", "GetPlayersInSegmentResult", "SegmentPlayerProfile" })
        {
            Assert.True(schemas.TryGetProperty(name, out _), name);
        }

        Assert.True(schemas.GetProperty("LoginResult").GetProperty("properties").TryGetProperty("sessionTicket", out _));
    }

    [Fact]
    public async Task The_embedded_server_listens_on_loopback_with_a_free_port()
    {
        var path = Path.Combine(Path.GetTempPath(), "wheelwright-tests", Guid.NewGuid().ToString("N"), "cloud.db");
        await using (var server = await CloudServerHost.StartEmbeddedAsync(path, logging: new CapturedLogs()))
        {
            Assert.Equal("127.0.0.1", server.BaseUrl.Host);
            Assert.NotEqual(0, server.BaseUrl.Port);
            var client = new CloudClient(new HttpClient { BaseAddress = server.BaseUrl });
            Ok(await client.LoginWithCustomIdAsync(new("embedded", true)));
            Fails(await new CloudClient(new HttpClient { BaseAddress = server.BaseUrl }) { AdminKey = "anything-at-all-123" }
                .DeletePlayerAsync(new("0123456789ABCDEF")), CloudErrorCode.AdminDisabled);
        }

        Assert.True(File.Exists(path));
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void Settings_come_from_the_file_then_the_environment_then_the_command_line()
    {
        var file = Path.Combine(Path.GetTempPath(), "wheelwright-tests", Guid.NewGuid().ToString("N") + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """{"db":"sqlite:from-file.db","urls":"http://127.0.0.1:1","adminKey":"file-key-0123456789","sessionLifetime":"7d","playerRequestsPerMinute":5}""");
        try
        {
            var environment = new Hashtable
            {
                ["WHEELWRIGHT_URLS"] = "http://127.0.0.1:2",
                ["WHEELWRIGHT_ADMIN_KEY"] = "env-key-0123456789",
                ["WHEELWRIGHT_TEST_POSTGRES"] = "not a setting of the server",
            };
            var settings = ServerCommand.Load(["--config", file, "--admin-key=args-key-0123456789", "--request-log", "false"], environment);
            Assert.Equal("sqlite:from-file.db", settings.Database);
            Assert.Equal("http://127.0.0.1:2", settings.Urls);
            Assert.Equal("args-key-0123456789", settings.AdminKey);
            Assert.Equal(TimeSpan.FromDays(7), settings.SessionLifetime);
            Assert.Equal(5, settings.PlayerRequestsPerMinute);
            Assert.False(settings.RequestLog);
        }
        finally
        {
            File.Delete(file);
        }
    }

    public static TheoryData<string[], int, string> BadCommands => new()
    {
        { ["--bogus", "1"], 2, "unknown option --bogus" },
        { ["--db"], 2, "needs a value" },
        { ["--db", "mysql:x"], 2, "sqlite:PATH" },
        { ["--session-lifetime", "soon"], 2, "duration" },
        { ["--address-requests-per-minute", "many"], 2, "whole number" },
        { ["--admin-key", "short"], 2, "at least 16" },
        { ["--config", "/nonexistent/wheelwright.json"], 2, "does not exist" },
        { ["--db", "postgres:Host=127.0.0.1;Port=1;Timeout=1", "--urls", "http://127.0.0.1:0"], 1, "cannot start" },
        { ["--db", "sqlite:/proc/wheelwright/cloud.db", "--urls", "http://127.0.0.1:0"], 1, "cannot start" },
    };

    [Theory]
    [MemberData(nameof(BadCommands))]
    public async Task Each_server_command_failure_is_one_line_on_standard_error(string[] args, int exitCode, string message)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = await CloudServerHost.RunServerCommandAsync(args, stdout, stderr, CancellationToken.None);
        Assert.Equal(exitCode, code);
        var text = stderr.ToString().TrimEnd('\n', '\r');
        Assert.DoesNotContain('\n', text);
        Assert.StartsWith("wheelwright server: ", text);
        Assert.Contains(message, text);
    }

    [Fact]
    public async Task The_server_command_serves_until_cancelled()
    {
        var path = Path.Combine(Path.GetTempPath(), "wheelwright-tests", Guid.NewGuid().ToString("N") + ".db");
        using var stop = new CancellationTokenSource();
        var stdout = new StringWriter();
        var run = CloudServerHost.RunServerCommandAsync(["--db", "sqlite:" + path, "--urls", "http://127.0.0.1:0", "--log-level", "None"], stdout, new StringWriter(), stop.Token);
        while (!stdout.ToString().Contains("http://") && !run.IsCompleted)
        {
            await Task.Delay(20);
        }

        var url = stdout.ToString().Split(' ').First(w => w.StartsWith("http://", StringComparison.Ordinal));
        using var http = new HttpClient { BaseAddress = new Uri(url) };
        Assert.Contains("ok", await http.GetStringAsync("health/ready"));
        stop.Cancel();
        Assert.Equal(0, await run);
        File.Delete(path);
    }
}
