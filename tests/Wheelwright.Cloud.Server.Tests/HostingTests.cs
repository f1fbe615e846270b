using System.Collections;
using System.Text.Json;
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
    public void Settings_come_from_the_defaults_then_the_file_then_the_environment_then_the_command_line()
    {
        var file = Path.Combine(Path.GetTempPath(), "wheelwright-tests", Guid.NewGuid().ToString("N") + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """{"db":"sqlite:from-file.db","urls":"http://127.0.0.1:1","adminKey":"file-key-0123456789","sessionLifetime":"7d","player_requests_per_minute":5,"Title-Id":"T1"}""");
        try
        {
            var environment = new Hashtable
            {
                ["WHEELWRIGHT_URLS"] = "http://127.0.0.1:2",
                ["WHEELWRIGHT_ADMIN_KEY"] = "env-key-0123456789",
                ["WHEELWRIGHT_TITLE_ID"] = "",
                ["WHEELWRIGHT_TEST_POSTGRES"] = "not a setting of the server",
                ["WHEELWRIGHT_DATA"] = "nor this",
            };
            var settings = CloudServerConfiguration.Load(
                new Dictionary<string, string> { ["config"] = file, ["admin-key"] = "args-key-0123456789", ["request-log"] = "false", ["log-level"] = "warning" },
                environment);
            Assert.Equal("sqlite:from-file.db", settings.Database);
            Assert.Equal("http://127.0.0.1:2", settings.Urls);
            Assert.Equal("args-key-0123456789", settings.AdminKey);
            Assert.Equal(TimeSpan.FromDays(7), settings.SessionLifetime);
            Assert.Equal(5, settings.PlayerRequestsPerMinute);
            Assert.Null(settings.TitleId);
            Assert.False(settings.RequestLog);
            Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Warning, settings.MinimumLogLevel);

            // Untouched settings keep their documented defaults.
            Assert.Equal(1200, settings.AddressRequestsPerMinute);
            Assert.Equal(64 * 1024, settings.MaxRequestBytes);
            Assert.Equal(100_000, settings.DailyCoinCreditLimit);
            Assert.Equal(1000, settings.MaxGalleryModelsPerPlayer);
            Assert.Equal(600_000, settings.PasswordHashIterations);
            Assert.Null(settings.SeedFile);

            // The file can also be named by the environment; the command line's choice wins.
            Assert.Equal("sqlite:from-file.db", CloudServerConfiguration.Load(new Dictionary<string, string>(), new Hashtable { ["WHEELWRIGHT_CONFIG"] = file }).Database);
            Assert.Equal("sqlite:wheelwright-cloud.db", CloudServerConfiguration.Load(new Dictionary<string, string> { ["config"] = "" }, new Hashtable { ["WHEELWRIGHT_CONFIG"] = file }).Database);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Without_any_layer_the_settings_are_the_documented_defaults()
    {
        var settings = CloudServerConfiguration.Load(new Dictionary<string, string>(), new Hashtable());
        Assert.Equal(("sqlite:wheelwright-cloud.db", "http://127.0.0.1:5080", TimeSpan.FromDays(30), 600, true, (string?)null),
            (settings.Database, settings.Urls, settings.SessionLifetime, settings.PlayerRequestsPerMinute, settings.RequestLog, settings.AdminKey));
        foreach (var setting in CloudServerConfiguration.Settings)
        {
            var property = typeof(CloudServerSettings).GetProperty(setting.Property)!;
            var value = property.GetValue(settings);
            var shown = value switch
            {
                TimeSpan span => span == TimeSpan.FromDays(30) ? "30d" : span.ToString(),
                bool b => b ? "true" : "false",
                null => null,
                _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture),
            };
            Assert.Equal(setting.Default, shown);
        }
    }

    public static TheoryData<string, string, string> BadLayers => new()
    {
        // layer ("file", "env" or "args"), the value or file text, the message
        { "args", "session-lifetime=soon", "--session-lifetime: \"soon\" must be a duration such as 30d, 12h, 90m or 45s" },
        { "env", "WHEELWRIGHT_PLAYER_REQUESTS_PER_MINUTE=lots", "WHEELWRIGHT_PLAYER_REQUESTS_PER_MINUTE: \"lots\" must be a whole number" },
        { "env", "WHEELWRIGHT_MAX_REQUEST_BYTES=99999999999", "must be a whole number" },
        { "file", """{"requestLog":"sometimes"}""", ": requestLog: \"sometimes\" must be true or false" },
        { "file", """{"bogus":1}""", "unknown setting \"bogus\"" },
        { "file", """{"db":{"nested":1}}""", "unknown setting \"db:nested\"" },
        { "file", """{"db":""", ".json" },
        { "args", "log-level=7", "must be Trace, Debug, Information, Warning, Error or None" },
        { "args", "bogus=1", "unknown option --bogus" },
        { "args", "db=mysql:x", "sqlite:PATH" },
        { "args", "admin-key=short", "at least 16 characters" },
        { "args", "address-requests-per-minute=-1", "0 (off) or positive" },
        { "args", "max-gallery-models-per-player=-1", "0 (off) or positive" },
        { "args", "password-hash-iterations=0", "must be positive" },
        { "args", "session-lifetime=-1d", "must be positive" },
        { "args", "urls= ", "at least one address" },
    };

    [Theory]
    [MemberData(nameof(BadLayers))]
    public void A_bad_setting_is_refused_with_a_message_that_names_it_and_where_it_came_from(string layer, string value, string message)
    {
        var file = Path.Combine(Path.GetTempPath(), "wheelwright-tests", Guid.NewGuid().ToString("N") + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        try
        {
            var commandLine = new Dictionary<string, string>();
            var environment = new Hashtable();
            var (name, text) = value.IndexOf('=') is var eq and > 0 && layer != "file" ? (value[..eq], value[(eq + 1)..]) : ("", value);
            switch (layer)
            {
                case "file":
                    File.WriteAllText(file, text);
                    commandLine["config"] = file;
                    break;
                case "env": environment[name] = text; break;
                default: commandLine[name] = text; break;
            }

            var error = Assert.ThrowsAny<Exception>(() => CloudServerConfiguration.Load(commandLine, environment));
            Assert.True(error is ArgumentException or FormatException, error.GetType().Name);
            Assert.Contains(message, error.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
