using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server;
using Wheelwright.Cloud.Server.Core;

namespace Wheelwright.Cloud.Load;

/// <summary>
/// The load generator of <c>wheelwright bench cloud</c>: N clients in a closed loop, one operation at a time, first the
/// trivial health endpoint as the baseline, then logins, title-data reads, coin credits, purchases, a score submission
/// followed by the leaderboard around the player (and each of the two alone, to tell which half costs what), and a
/// gallery search with filter and order. With its own servers it also
/// writes a leaderboard of a million entries and a gallery of a hundred thousand models and measures, with a few clients, the
/// leaderboard around a player on it and a search by model hash. Prints one JSON line per operation with requests per second,
/// p50, p99, errors and the rate as a ratio of the baseline measured in the same run.
/// </summary>
public static class CloudBench
{
    /// <inheritdoc cref="BenchServerProcess.ThisProgram"/>
    public static IReadOnlyList<string> ThisProgram() => BenchServerProcess.ThisProgram();

    /// <summary>
    /// Loads each server of <paramref name="options"/>: those at its URLs as they are, and for each of its databases a
    /// server started in a process of its own with <paramref name="serverCommand"/> (rate limits, the daily coin cap
    /// and the request log off). Returns 0, 1 when a run fails (one line on <paramref name="stderr"/>), 130 when cancelled.
    /// </summary>
    public static async Task<int> RunAsync(CloudBenchOptions options, IReadOnlyList<string> serverCommand, TextWriter stdout, TextWriter stderr, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(options);
        var (clients, seconds, warmup, only, latencyClients) = (options.Clients, options.Seconds, options.Warmup, options.Operations, options.LatencyClients);
        try
        {
            foreach (var url in options.Urls)
            {
                await RunTargetAsync(url, new Uri(url.EndsWith('/') ? url : url + "/"), null, new(clients, seconds, warmup, only, 0, 0, latencyClients), stdout, ct);
            }

            foreach (var database in options.Databases)
            {
                var adminKey = Secrets.NewToken();
                var seed = Path.Combine(Path.GetTempPath(), "wheelwright-bench-seed-" + Guid.NewGuid().ToString("N") + ".json");
                await File.WriteAllTextAsync(seed, Seed, ct);
                BenchServerProcess server;
                try
                {
                    server = await BenchServerProcess.StartAsync(serverCommand, database, seed, adminKey, ct);
                }
                finally
                {
                    File.Delete(seed);
                }

                await using var stopServer = server;
                var kind = database[..database.IndexOf(':')].ToLowerInvariant();
                var setup = Stopwatch.StartNew();
                await CloudBenchData.LoadAsync(database, options.LeaderboardEntries, options.GalleryItems, ct);
                await stderr.WriteLineAsync($"{kind}: {options.LeaderboardEntries} leaderboard entries and {options.GalleryItems} gallery items written in {setup.Elapsed.TotalSeconds:0.0} s");
                await RunTargetAsync(kind, server.BaseUrl, adminKey, new(clients, seconds, warmup, only, options.LeaderboardEntries, options.GalleryItems, latencyClients), stdout, ct);
            }

            return 0;
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return 130;
        }
        catch (Exception e)
        {
            await stderr.WriteLineAsync("wheelwright bench cloud: " + e.Message.Split('\n')[0]);
            return 1;
        }
    }

    /// <summary>What one load run does; the large data sets exist only where the run wrote them (not behind --url).</summary>
    private sealed record RunOptions(int Clients, int Seconds, int Warmup, IReadOnlyList<string>? Only, int LeaderboardEntries, int GalleryItems, int LatencyClients);

    private static async Task RunTargetAsync(string target, Uri baseUrl, string? adminKey, RunOptions run, TextWriter stdout, CancellationToken ct)
    {
        var (clients, seconds, warmup) = (Math.Max(run.Clients, run.LatencyClients), run.Seconds, run.Warmup);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseCookies = false, AutomaticDecompression = DecompressionMethods.None })
        {
            BaseAddress = baseUrl,
            Timeout = TimeSpan.FromSeconds(30),
        };
        var runId = Guid.NewGuid().ToString("N")[..8];

        if (adminKey is not null)
        {
            var admin = new CloudClient(http) { AdminKey = adminKey };
            foreach (var (key, value) in new[] { ("showAdOnLoadGalleryModel", "True"), ("showAdOnPublishGalleryModel", "False"), ("showJoinDiscord", "True") })
            {
                var set = await admin.SetTitleDataAsync(new(key, value), ct);
                if (!set.IsSuccess)
                {
                    throw new InvalidOperationException("setting up title data failed: " + set.Error.FullReport);
                }
            }
        }

        // Each client logs in once up front so that title-data reads measure reads, not account creation.
        var tickets = new string[clients];
        for (var c = 0; c < clients; c++)
        {
            var login = await new CloudClient(http).LoginWithCustomIdAsync(new LoginWithCustomIdRequest($"bench-{runId}-{c}", true), ct);
            tickets[c] = login.IsSuccess ? login.Value.SessionTicket : throw new InvalidOperationException("bench login failed: " + login.Error.FullReport);
        }

        var loginBodies = Enumerable.Range(0, clients)
            .Select(c => JsonSerializer.SerializeToUtf8Bytes(new LoginWithCustomIdRequest($"bench-{runId}-{c}", true, new PlayerCombinedInfoRequestParams(GetPlayerProfile: true)), CloudJson.Strict))
            .ToArray();
        var titleBody = JsonSerializer.SerializeToUtf8Bytes(new GetTitleDataRequest(), CloudJson.Strict);
        var coins = new InventoryItemReference("coins");
        var addBody = JsonSerializer.SerializeToUtf8Bytes(new AddInventoryItemsRequest(1, coins), CloudJson.Strict);
        var purchaseBody = JsonSerializer.SerializeToUtf8Bytes(new PurchaseInventoryItemsRequest(1, new("part.Cube"), [new("coins", 1)]), CloudJson.Strict);
        var aroundBody = JsonSerializer.SerializeToUtf8Bytes(new GetLeaderboardAroundPlayerRequest("Quest1"), CloudJson.Strict);
        var searchBody = JsonSerializer.SerializeToUtf8Bytes(new SearchItemsRequest("type eq 'ugc' and rating/TotalCount ge 0", "CreationDate desc", 50), CloudJson.Strict);
        var aroundLargeBody = JsonSerializer.SerializeToUtf8Bytes(new GetLeaderboardAroundPlayerRequest(CloudBenchData.LargeStatistic), CloudJson.Strict);

        // Searches for models that exist, each by its hash, spread over the whole bulk gallery.
        var hashBodies = Enumerable.Range(0, 1024)
            .Select(i => JsonSerializer.SerializeToUtf8Bytes(
                new SearchItemsRequest($"type eq 'ugc' and DisplayProperties/modelHash eq '{CloudBenchData.ModelHash(Random.Shared.Next(Math.Max(1, run.GalleryItems)))}'"),
                CloudJson.Strict))
            .ToArray();

        // Coins for the purchases, and a gallery to search: each client publishes a few models.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            var player = new CloudClient(http) { SessionTicket = tickets[c] };
            for (var i = 0; i < 100; i++)
            {
                Check(await player.AddInventoryItemsAsync(new(1000, coins), ct), "crediting coins");
            }

            for (var i = 0; i < 4; i++)
            {
                var model = JsonSerializer.SerializeToElement(new { version = 5, modelHash = Guid.NewGuid().ToString("N"), compressedModelData = new string('A', 2000) });
                Check(await player.CreateItemAsync(new(new CatalogItem(Type: CatalogItem.TypeUgc, DisplayProperties: model), true), ct), "publishing a model");
            }

            // A place somewhere in the large leaderboard.
            if (run.LeaderboardEntries > 0)
            {
                Check(await player.UpdatePlayerStatisticsAsync(new([new(CloudBenchData.LargeStatistic, Random.Shared.Next(1_000_000_000))]), ct), "posting a score");
            }
        }));

        // The requests are written out once per client where they do not change; a score is new each time.
        byte[] Post(string route, byte[] body, string? ticket) => BenchConnection.Request(baseUrl, route, body, ticket);
        byte[][] PerClient(Func<int, byte[]> request) => [.. Enumerable.Range(0, clients).Select(request)];
        var health = BenchConnection.Request(baseUrl, CloudRoutes.Health, null, null);
        var logins = PerClient(c => Post(CloudRoutes.LoginWithCustomId, loginBodies[c], null));
        var titleReads = PerClient(c => Post(CloudRoutes.GetTitleData, titleBody, tickets[c]));
        var adds = PerClient(c => Post(CloudRoutes.AddInventoryItems, addBody, tickets[c]));
        var purchases = PerClient(c => Post(CloudRoutes.PurchaseInventoryItems, purchaseBody, tickets[c]));
        var arounds = PerClient(c => Post(CloudRoutes.GetLeaderboardAroundPlayer, aroundBody, tickets[c]));
        var searches = PerClient(c => Post(CloudRoutes.SearchItems, searchBody, tickets[c]));
        var aroundsLarge = PerClient(c => Post(CloudRoutes.GetLeaderboardAroundPlayer, aroundLargeBody, tickets[c]));
        var hashSearches = hashBodies.Select(body => Post(CloudRoutes.SearchItems, body, tickets[0])).ToArray();
        byte[] Score(int c) => Post(CloudRoutes.UpdatePlayerStatistics, JsonSerializer.SerializeToUtf8Bytes(
            new UpdatePlayerStatisticsRequest([new("Quest1", Random.Shared.Next(1_000_000_000))]), CloudJson.Strict), tickets[c]);

        var operations = new List<(string Name, int Clients, Func<int, byte[][]> Request)>
        {
            ("trivial", run.Clients, _ => [health]),
            ("login", run.Clients, c => [logins[c]]),
            ("titleData", run.Clients, c => [titleReads[c]]),
            ("addCoins", run.Clients, c => [adds[c]]),
            ("purchase", run.Clients, c => [purchases[c]]),
            ("scoreAndAround", run.Clients, c => [Score(c), arounds[c]]),
            ("scoreOnly", run.Clients, c => [Score(c)]),
            ("aroundOnly", run.Clients, c => [arounds[c]]),
            ("gallerySearch", run.Clients, c => [searches[c]]),
        };

        // The large data sets are about the time of one request, not throughput: a few clients, so that the machine
        // (which also runs this load generator) is not saturated and p99 shows the query rather than the queueing.
        if (run.LeaderboardEntries > 0)
        {
            operations.Add(("aroundLarge", run.LatencyClients, c => [aroundsLarge[c]]));
        }

        if (run.GalleryItems > 0)
        {
            operations.Add(("galleryByHash", run.LatencyClients, _ => [hashSearches[Random.Shared.Next(hashSearches.Length)]]));
        }

        if (run.Only is { } only)
        {
            operations = [.. operations.Where((o, i) => i == 0 || only.Contains(o.Name))];
        }

        // Warm every path first (JIT, pools, caches); then measure the baseline before and after the others and take
        // the faster of the two, so a slow start cannot flatter the ratios.
        foreach (var (_, opClients, request) in operations)
        {
            await MeasureAsync(baseUrl, request, opClients, TimeSpan.FromSeconds(warmup), ct);
        }

        var results = new List<(string Name, int Clients, (long Requests, double RequestsPerSecond, double P50Ms, double P99Ms, long Errors) Result)>();
        foreach (var (name, opClients, request) in operations.Append(operations[0]))
        {
            results.Add((name, opClients, await MeasureAsync(baseUrl, request, opClients, TimeSpan.FromSeconds(seconds), ct)));
        }

        if (results[^1].Result.RequestsPerSecond > results[0].Result.RequestsPerSecond)
        {
            results[0] = results[^1];
        }

        results.RemoveAt(results.Count - 1);
        var baseline = results[0].Result.RequestsPerSecond;
        foreach (var (name, opClients, result) in results)
        {
            var summary = new Dictionary<string, object>
            {
                ["target"] = target,
                ["operation"] = name,
                ["clients"] = opClients,
                ["seconds"] = seconds,
                ["requests"] = result.Requests,
                ["requestsPerSecond"] = Math.Round(result.RequestsPerSecond, 1),
                ["p50Ms"] = Math.Round(result.P50Ms, 3),
                ["p99Ms"] = Math.Round(result.P99Ms, 3),
                ["errors"] = result.Errors,
                ["ratioToTrivial"] = Math.Round(result.RequestsPerSecond / baseline, 3),
            };
            await stdout.WriteLineAsync(JsonSerializer.Serialize(summary));
            await stdout.FlushAsync(ct);
        }
    }

    /// <summary>The catalogue and statistic the measured operations use.</summary>
    private const string Seed = """
        {"catalog": [
            {"id": "coins", "type": "currency", "alternateIds": [{"type": "FriendlyId", "value": "CarCoins"}]},
            {"id": "part.Cube", "type": "catalogItem", "contentType": "CarPart", "priceOptions": {"prices": [{"amounts": [{"itemId": "coins", "amount": 1}]}]}}],
         "statistics": [{"name": "Quest1", "aggregation": "max", "resetCron": "0 0 * * 1"}, {"name": "BenchLarge", "aggregation": "max"}]}
        """;

    private static void Check<T>(CloudResult<T> result, string what)
        where T : class
    {
        if (!result.IsSuccess)
        {
            throw new InvalidOperationException(what + " failed: " + result.Error.FullReport);
        }
    }

    private static async Task<(long Requests, double RequestsPerSecond, double P50Ms, double P99Ms, long Errors)> MeasureAsync(
        Uri baseUrl, Func<int, byte[][]> request, int clients, TimeSpan duration, CancellationToken ct)
    {
        var start = Stopwatch.GetTimestamp();
        var end = start + (long)(duration.TotalSeconds * Stopwatch.Frequency);

        // Sixteen clients to a thread, like wrk's four threads for 64 connections.
        var loops = Enumerable.Range(0, clients).GroupBy(c => c % Math.Max(1, (clients + 15) / 16))
            .Select(group => new BenchClientLoop(baseUrl, [.. group], request, end))
            .ToList();
        var threads = loops.Select((loop, i) => new Thread(() => loop.Run(ct)) { IsBackground = true, Name = "bench clients " + i }).ToList();
        threads.ForEach(t => t.Start());
        await Task.Run(() => threads.ForEach(t => t.Join()), CancellationToken.None);
        ct.ThrowIfCancellationRequested();
        var latencies = loops.SelectMany(loop => loop.Latencies);

        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        double Percentile(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(p * all.Length))] * 1000.0 / Stopwatch.Frequency;
        return (all.Length, all.Length / duration.TotalSeconds, Percentile(0.50), Percentile(0.99), loops.Sum(loop => loop.Errors));
    }
}
