using System.Text.Json;
using Wheelwright.Cloud.Server;

namespace Wheelwright.Tests;

public sealed class BenchCommandTests
{
    /// <summary>What the measured operations need: the coin currency, a part to buy and the quest statistic.</summary>
    private const string Seed = """
        {"catalog": [
            {"id": "coins", "type": "currency"},
            {"id": "part.Cube", "type": "catalogItem", "contentType": "CarPart", "priceOptions": {"prices": [{"amounts": [{"itemId": "coins", "amount": 1}]}]}}],
         "statistics": [{"name": "Quest1", "aggregation": "max"}]}
        """;

    [Fact]
    public async Task A_load_run_against_a_running_server_prints_one_summary_per_operation()
    {
        var folder = Path.GetDirectoryName(Cli.TempPath("x"))!;
        Directory.CreateDirectory(folder);
        var seed = Path.Combine(folder, "seed.json");
        await File.WriteAllTextAsync(seed, Seed);
        try
        {
            await using var server = await CloudServerHost.StartAsync(new CloudServerSettings
            {
                Database = "sqlite:" + Path.Combine(folder, "cloud.db"),
                Urls = "http://127.0.0.1:0",
                SeedFile = seed,
                RequestLog = false,
                AddressRequestsPerMinute = 0,
                PlayerRequestsPerMinute = 0,
                DailyCoinCreditLimit = 0,
                PasswordHashIterations = 1000,
                Logging = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance,
            });
            var (code, output, error) = await Task.Run(() => Cli.Run(
                "bench", "cloud", "--url", server.BaseUrl.ToString(), "--clients", "2", "--seconds", "1", "--warmup", "0", "--operations", "titleData,purchase,gallerySearch"));

            Assert.Equal((0, ""), (code, error));
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(["trivial", "titleData", "purchase", "gallerySearch"], lines.Select(l => l.GetProperty("operation").GetString()));
            foreach (var line in lines)
            {
                Assert.Equal(0, line.GetProperty("errors").GetInt64());
                Assert.True(line.GetProperty("requests").GetInt64() > 0);
                Assert.Equal(2, line.GetProperty("clients").GetInt32());
            }

            Assert.Equal(1.0, lines[0].GetProperty("ratioToTrivial").GetDouble());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
