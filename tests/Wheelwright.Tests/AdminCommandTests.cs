using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server;
using Wheelwright.Commands;

namespace Wheelwright.Tests;

/// <summary>The player clean-up against a real server on SQLite; the env-var tests touch process state, so they share one collection.</summary>
[Collection(nameof(AdminCommandTests))]
public sealed class AdminCommandTests : IAsyncLifetime
{
    private const string Key = "0123456789abcdef-test-key";

    private readonly string _folder = Path.GetDirectoryName(Cli.TempPath("x"))!;
    private CloudServerHandle _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        var seed = Path.Combine(_folder, "seed.json");
        await File.WriteAllTextAsync(seed, """{"statistics": [{"name": "Quest1", "aggregation": "max"}]}""");
        _server = await CloudServerHost.StartAsync(new CloudServerSettings
        {
            Database = "sqlite:" + Path.Combine(_folder, "cloud.db"),
            Urls = "http://127.0.0.1:0",
            SeedFile = seed,
            AdminKey = Key,
            RequestLog = false,
            AddressRequestsPerMinute = 0,
            PlayerRequestsPerMinute = 0,
            PasswordHashIterations = 1000,
            Logging = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance,
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Only_unused_accounts_without_gallery_models_are_deleted_and_a_dry_run_deletes_none(bool dryRun)
    {
        var unused = await NewPlayerAsync("unused");
        var named = await NewPlayerAsync("named", c => c.UpdateUserTitleDisplayNameAsync(new("Racer")));
        var scored = await NewPlayerAsync("scored", c => c.UpdatePlayerStatisticsAsync(new([new StatisticUpdate("Quest1", 5)])));
        var maker = await NewPlayerAsync("maker", c => c.CreateItemAsync(new(new CatalogItem(Type: "ugc", DisplayProperties: Model()), true)));
        var returning = await NewPlayerAsync("returning");
        await NewPlayerAsync("returning");

        var output = new StringWriter();
        var summary = await Cleanup(new PlayerCleanupOptions { DryRun = dryRun }, TimeProvider.System, output).RunAsync(CancellationToken.None);

        Assert.Null(summary.Stopped);
        Assert.Empty(summary.Failed);
        Assert.Equal([unused], summary.Deleted);
        var spared = summary.Spared.ToDictionary(s => s.PlayerId, s => s.Reason);
        Assert.Equal("has a display name", spared[named]);
        Assert.Equal("has statistics", spared[scored]);
        Assert.Equal("has gallery items", spared[maker]);
        Assert.DoesNotContain(returning, spared.Keys);
        Assert.Contains("is this tool's own account", spared.Values);
        Assert.Contains($"{maker} has gallery items. Skipping player", output.ToString());
        Assert.Contains(dryRun ? $"Would delete {unused}" : $"Player deleted. {unused}", output.ToString());
        Assert.StartsWith("Cleaning up players", output.ToString());

        // What is left in the segment shows what was really deleted.
        var left = (await Admin().GetPlayersInSegmentAsync(new(SegmentIds.SingleVisit, 100))).Value!.PlayerProfiles.Select(p => p.PlayerId).ToList();
        Assert.Equal(dryRun, left.Contains(unused));
        Assert.Contains(maker, left);
        Assert.Contains(named, left);
    }

    [Fact]
    public async Task Gallery_creators_go_too_when_they_are_not_spared()
    {
        var maker = await NewPlayerAsync("maker", c => c.CreateItemAsync(new(new CatalogItem(Type: "ugc", DisplayProperties: Model()), true)));
        var summary = await Cleanup(new PlayerCleanupOptions { SpareGalleryCreators = false }, TimeProvider.System, new StringWriter()).RunAsync(CancellationToken.None);
        Assert.Equal([maker], summary.Deleted);
    }

    [Fact]
    public async Task Batches_read_the_segment_one_delay_apart_without_waiting_after_the_last()
    {
        var time = new FakeTimeProvider();
        var first = await NewPlayerAsync("first");
        var output = new StringWriter();
        var run = Cleanup(new PlayerCleanupOptions { Batches = 3, BatchSize = 1, DelayBetweenBatches = TimeSpan.FromSeconds(120), SpareGalleryCreators = false }, time, output)
            .RunAsync(CancellationToken.None);

        await WaitForAsync(() => output.ToString().Contains("Batch 1 of 3"));
        var second = await NewPlayerAsync("second");
        await WaitForAsync(() => output.ToString().Contains($"Player deleted. {first}"));
        time.Advance(TimeSpan.FromSeconds(119));
        await Task.Delay(200);
        Assert.DoesNotContain("Batch 2", output.ToString());

        time.Advance(TimeSpan.FromSeconds(1));
        await WaitForAsync(() => output.ToString().Contains($"Player deleted. {second}"));
        Assert.DoesNotContain("Batch 3", output.ToString());
        time.Advance(TimeSpan.FromSeconds(120));
        var summary = await run.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal([first, second], summary.Deleted);
        Assert.Contains("Batch 3 of 3: 0 players found!", output.ToString());
    }

    [Fact]
    public async Task The_command_prints_what_it_did_and_a_summary()
    {
        var unused = await NewPlayerAsync("unused");
        var named = await NewPlayerAsync("named", c => c.UpdateUserTitleDisplayNameAsync(new("Racer")));

        var dry = await Task.Run(() => WithKey(Key, () => Cli.Run("admin", "cleanup-players", "--url", _server.BaseUrl.ToString(), "--dry-run")));
        Assert.Equal((0, ""), (dry.Code, dry.Error));
        Assert.Contains($"Would delete {unused}", dry.Out);
        Assert.Contains($"{named} spared: has a display name", dry.Out);
        Assert.EndsWith("Would delete: 1, spared: 2, failed: 0.\n", dry.Out.ReplaceLineEndings("\n"));

        // The tool logged in again, so its own account has left the segment.
        var real = await Task.Run(() => WithKey(Key, () => Cli.Run("admin", "cleanup-players", "--url", _server.BaseUrl.ToString())));
        Assert.Equal((0, ""), (real.Code, real.Error));
        Assert.EndsWith("Deleted: 1, spared: 1, failed: 0.\n", real.Out.ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData(null, 2, "set WHEELWRIGHT_ADMIN_KEY")]
    [InlineData("wrong-key-of-enough-length", 1, "administrative key")]
    public async Task A_missing_or_wrong_key_is_one_line(string? key, int code, string fragment)
    {
        var run = await Task.Run(() => WithKey(key, () => Cli.Run("admin", "cleanup-players", "--url", _server.BaseUrl.ToString())));
        Assert.Equal(code, run.Code);
        Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("wheelwright admin cleanup-players: ", run.Error);
        Assert.Contains(fragment, run.Error);
    }

    [Theory]
    [InlineData("--url", "ftp://x")]
    [InlineData("--batch-size", "0")]
    [InlineData("--delay", "-1")]
    public void A_bad_command_line_is_usage(string option, string value)
    {
        var args = option == "--url" ? new[] { "admin", "cleanup-players", option, value } : ["admin", "cleanup-players", "--url", "http://127.0.0.1:1", option, value];
        Cli.AssertFailure(WithKey(Key, () => Cli.Run(args)), 2, "wheelwright admin cleanup-players", option);
    }

    private PlayerCleanup Cleanup(PlayerCleanupOptions options, TimeProvider time, TextWriter output) => new(Admin(), options, time, output);

    private CloudClient Admin() => new(new HttpClient { BaseAddress = _server.BaseUrl }) { AdminKey = Key };

    private async Task<string> NewPlayerAsync(string name, Func<CloudClient, Task>? use = null)
    {
        var client = new CloudClient(new HttpClient { BaseAddress = _server.BaseUrl });
        var login = await client.LoginWithCustomIdAsync(new(name + "-" + _folder.GetHashCode(), CreateAccount: true));
        Assert.True(login.IsSuccess, login.Error?.FullReport);
        if (use is not null)
        {
            await use(client);
        }

        return login.Value.PlayerId;
    }

    private static JsonElement Model() =>
        JsonSerializer.SerializeToElement(new { version = 5, id = Guid.NewGuid().ToString(), compressedModelData = "H4sIAAAA", creatorDisplayName = "Maker", modelHash = "h" });

    private static async Task WaitForAsync(Func<bool> condition)
    {
        for (var i = 0; i < 300 && !condition(); i++)
        {
            await Task.Delay(20);
        }

        Assert.True(condition());
    }

    private static T WithKey<T>(string? key, Func<T> run)
    {
        var before = Environment.GetEnvironmentVariable(AdminCommand.AdminKeyVariable);
        Environment.SetEnvironmentVariable(AdminCommand.AdminKeyVariable, key);
        try
        {
            return run();
        }
        finally
        {
            Environment.SetEnvironmentVariable(AdminCommand.AdminKeyVariable, before);
        }
    }
}
