using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server;
using Wheelwright.Engine;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Tests.Car;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

public class AnalyticsUploaderTests
{
    [Fact]
    public async Task Events_recorded_offline_arrive_once_when_the_backend_comes_up()
    {
        using var folder = new EventFolder();
        for (int i = 0; i < 250; i++) folder.Recorder.Record("drive", new Dictionary<string, object> { ["n"] = i });
        using var uploader = folder.Uploader();

        Assert.False(await uploader.SendPendingAsync(Backend.Offline()));
        Assert.False(File.Exists(uploader.MarkPath));
        Assert.Equal(250, File.ReadAllLines(folder.Recorder.FilePath).Length);

        await using var backend = await Backend.StartAsync(folder.Path);
        var client = await backend.LoginAsync();
        Assert.True(await uploader.SendPendingAsync(client));
        Assert.True(await uploader.SendPendingAsync(client));
        Assert.Equal(Enumerable.Range(0, 250), backend.Events().Select(e => e.Parameters.GetProperty("n").GetInt32()));
        Assert.Equal(250, backend.Events().Select(e => e.Id).Distinct().Count());
        Assert.Equal(0, new FileInfo(folder.Recorder.FilePath).Length);

        folder.Recorder.Record("win", null);
        Assert.True(await uploader.SendPendingAsync(client));
        Assert.Equal(251, backend.Events().Count);
        Assert.Equal("win", backend.Events()[^1].Name);
    }

    [Fact]
    public async Task A_failed_send_keeps_the_events_and_a_restart_sends_nothing_twice()
    {
        using var folder = new EventFolder();
        var backend = await Backend.StartAsync(folder.Path);
        using (var first = folder.Uploader())
        {
            for (int i = 0; i < 120; i++) folder.Recorder.Record("build", null);
            Assert.True(await first.SendPendingAsync(await backend.LoginAsync()));
            var client = await backend.LoginAsync();
            await backend.DisposeAsync();

            for (int i = 0; i < 30; i++) folder.Recorder.Record("offline", null);
            Assert.False(await first.SendPendingAsync(client));
            Assert.Equal(30, File.ReadAllLines(folder.Recorder.FilePath).Length);
        }

        // The game starts again, and so does the server on the same database.
        await using var again = await Backend.StartAsync(folder.Path);
        using var second = folder.Uploader();
        Assert.True(await second.SendPendingAsync(await again.LoginAsync()));
        var events = again.Events();
        Assert.Equal(150, events.Count);
        Assert.Equal(150, events.Select(e => e.Id).Distinct().Count());
        Assert.Equal(30, events.Count(e => e.Name == "offline"));
    }

    [Fact]
    public async Task After_a_quit_between_batches_the_next_start_sends_only_what_was_not_accepted()
    {
        using var folder = new EventFolder();
        for (int i = 0; i < 150; i++) folder.Recorder.Record("drive", new Dictionary<string, object> { ["n"] = i });
        // What a run leaves when it quits after the backend accepted the first hundred.
        var hundredth = JsonDocument.Parse(File.ReadLines(folder.Recorder.FilePath).ElementAt(99)).RootElement.GetProperty("id").GetString()!;
        File.WriteAllText(folder.Recorder.FilePath + ".sent", hundredth);

        await using var backend = await Backend.StartAsync(folder.Path);
        using var uploader = folder.Uploader();
        Assert.True(await uploader.SendPendingAsync(await backend.LoginAsync()));
        Assert.Equal(Enumerable.Range(100, 50), backend.Events().Select(e => e.Parameters.GetProperty("n").GetInt32()));
    }

    [Fact]
    public async Task A_batch_sent_again_after_a_crash_before_its_mark_is_stored_once()
    {
        using var folder = new EventFolder();
        for (int i = 0; i < 40; i++) folder.Recorder.Record("drive", new Dictionary<string, object> { ["n"] = i });
        var lines = File.ReadAllText(folder.Recorder.FilePath);
        await using var backend = await Backend.StartAsync(folder.Path);
        using (var first = folder.Uploader()) Assert.True(await first.SendPendingAsync(await backend.LoginAsync()));

        // The game died after the backend took the batch, before it marked it sent: the next start sends it again.
        File.WriteAllText(folder.Recorder.FilePath, lines);
        File.Delete(folder.Recorder.FilePath + ".sent");
        using var second = folder.Uploader();
        Assert.True(await second.SendPendingAsync(await backend.LoginAsync()));
        Assert.Equal(Enumerable.Range(0, 40), backend.Events().Select(e => e.Parameters.GetProperty("n").GetInt32()));
    }

    [Fact]
    public async Task Bad_lines_and_refused_events_are_logged_and_hold_up_no_other_event()
    {
        using var folder = new EventFolder();
        folder.Recorder.Record("first", null);
        File.AppendAllText(folder.Recorder.FilePath, "{not json\n\n");
        folder.Recorder.Record("bad\u0001name", null);
        folder.Recorder.Record("last", null);
        // A line still being written has no line break yet: it waits.
        File.AppendAllText(folder.Recorder.FilePath, "{\"id\":\"x1\",\"name\":\"hal");

        await using var backend = await Backend.StartAsync(folder.Path);
        using var uploader = folder.Uploader();
        var client = await backend.LoginAsync();
        Assert.True(await uploader.SendPendingAsync(client));
        Assert.Equal(["first", "last"], backend.Events().Select(e => e.Name));
        Assert.Contains(folder.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("{not json"));
        Assert.Contains(folder.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("refused event \"bad\u0001name\""));

        File.AppendAllText(folder.Recorder.FilePath, "f\"}\n");
        Assert.True(await uploader.SendPendingAsync(client));
        Assert.Equal(["first", "last", "half"], backend.Events().Select(e => e.Name));
        Assert.Equal("x1", backend.Events()[^1].Id);
    }

    [Fact]
    public async Task The_shared_uploader_sends_the_game_recorder_in_the_background()
    {
        using var t = new GameTestWorld();
        using var folder = new EventFolder();
        var before = Analytics.Recorder;
        Analytics.Recorder = folder.Recorder;
        try
        {
            Analytics.Record("menu", null);
            await using var backend = await Backend.StartAsync(folder.Path);
            AnalyticsUploader.StartShared(await backend.LoginAsync(), folder.Logger);
            Analytics.Record("levelStart", new Dictionary<string, object> { ["level"] = "Quest1" });
            await Until(() => backend.Events().Count == 2);
            AnalyticsUploader.Shared!.Stop();
            Assert.Equal(["menu", "levelStart"], backend.Events().Select(e => e.Name));
        }
        finally
        {
            AnalyticsUploader.Shared?.Stop();
            Analytics.Recorder = before;
        }
    }

    private static async Task Until(Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "the events did not arrive");
            await Task.Delay(50);
        }
    }

    /// <summary>A data folder with the game's event file and a log that the test can read.</summary>
    private sealed class EventFolder : IDisposable
    {
        public EventFolder()
        {
            Path = Directory.CreateTempSubdirectory("ww-analytics").FullName;
            Recorder = new JsonLinesAnalytics(System.IO.Path.Combine(Path, "analytics.jsonl"));
            Logger = new Logger(console: false);
            Logger.AddSink(Log);
        }

        public string Path { get; }
        public JsonLinesAnalytics Recorder { get; }
        public Logger Logger { get; }
        public MemoryLogSink Log { get; } = new();

        public AnalyticsUploader Uploader() => new(Recorder, Logger, TimeSpan.FromMilliseconds(100));

        public void Dispose()
        {
            Logger.Dispose();
            Directory.Delete(Path, recursive: true);
        }
    }

    /// <summary>The real embedded server on a SQLite file in the folder, seeded as the game seeds it.</summary>
    private sealed class Backend : IAsyncDisposable
    {
        private readonly CloudServerHandle _server;
        private readonly string _database;

        private Backend(CloudServerHandle server, string database)
        {
            _server = server;
            _database = database;
        }

        public static async Task<Backend> StartAsync(string folder)
        {
            var database = System.IO.Path.Combine(folder, "cloud.db");
            var server = await CloudServerHost.StartEmbeddedAsync(database, System.IO.Path.Combine(GameContent.AssetsRoot, "cloud", "seed.json"));
            return new Backend(server, database);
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

        public async Task<CloudClient> LoginAsync()
        {
            var client = new CloudClient(new HttpClient { BaseAddress = _server.BaseUrl, Timeout = TimeSpan.FromSeconds(10) });
            var login = await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("analytics-test-install", CreateAccount: true));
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
}
