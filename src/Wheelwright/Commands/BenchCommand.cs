using System.CommandLine;
using System.Globalization;
using System.CommandLine.Parsing;
using Wheelwright.Cloud.Load;
using Wheelwright.Cloud.Server;

namespace Wheelwright.Commands;

/// <summary>"bench cloud": the backend's load generator, against running servers or servers of its own.</summary>
internal static class BenchCommand
{
    public static Command Build(TextWriter stdout, TextWriter stderr, CancellationToken stop)
    {
        var defaults = new CloudBenchOptions();
        var urls = new Option<string[]>("--url")
        {
            Description = "Load the running server at this http:// URL (repeatable).",
            HelpName = "URL",
            Arity = ArgumentArity.OneOrMore,
        };
        urls.Validators.Add(result =>
        {
            foreach (var url in result.GetValueOrDefault<string[]>() ?? [])
            {
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
                {
                    result.AddError($"--url {url} is not an absolute URL");
                }
                else if (uri.Scheme != Uri.UriSchemeHttp)
                {
                    // The measured loop writes HTTP/1.1 on a plain socket.
                    result.AddError($"--url {url}: the load generator speaks plain http:// only");
                }
            }
        });
        var databases = new Option<string[]>("--db")
        {
            Description = "Start a server of the run's own on this database, sqlite:PATH or postgres:CONNSTR, in a process of its own (repeatable).",
            HelpName = "DATABASE",
            Arity = ArgumentArity.OneOrMore,
        };
        databases.Validators.Add(result =>
        {
            foreach (var database in result.GetValueOrDefault<string[]>() ?? [])
            {
                if (!CloudServerSettings.IsDatabase(database))
                {
                    // Only what comes before the first ';': a connection string may hold a password.
                    result.AddError($"--db {database.Split(';')[0]}: {CloudServerSettings.DatabaseRule}");
                }
            }
        });
        var clients = Count("--clients", "Clients in the closed loop of each operation.", defaults.Clients, 1);
        var seconds = Count("--seconds", "Seconds each operation is measured.", defaults.Seconds, 1);
        var warmup = Count("--warmup", "Seconds each operation runs unmeasured first.", defaults.Warmup, 0);
        var operations = new Option<string?>("--operations")
        {
            Description = "Measure only these operations (comma-separated) besides the trivial baseline: login, titleData, addCoins, purchase, scoreAndAround, scoreOnly, aroundOnly, gallerySearch, aroundLarge, galleryByHash.",
            HelpName = "NAME,NAME",
        };
        var leaderboard = Count("--leaderboard-entries", "Entries of the large leaderboard written for the run's own servers; 0 leaves it out.", defaults.LeaderboardEntries, 0);
        var gallery = Count("--gallery-items", "Models of the large gallery written for the run's own servers; 0 leaves it out.", defaults.GalleryItems, 0);
        var latencyClients = Count("--latency-clients", "Clients of the large-data measurements.", defaults.LatencyClients, 1);

        var cloud = new Command("cloud", "Load-test the backend; prints one JSON summary per operation (requests/s, p50, p99, errors, ratio to the trivial endpoint).")
        {
            urls, databases, clients, seconds, warmup, operations, leaderboard, gallery, latencyClients,
        };
        cloud.Validators.Add(result =>
        {
            if (result.GetResult(urls) is null && result.GetResult(databases) is null)
            {
                result.AddError("give --url URL or --db DATABASE");
            }
        });
        cloud.SetAction(parsed =>
        {
            var options = new CloudBenchOptions
            {
                Urls = parsed.GetValue(urls) ?? [],
                Databases = parsed.GetValue(databases) ?? [],
                Clients = parsed.GetValue(clients),
                Seconds = parsed.GetValue(seconds),
                Warmup = parsed.GetValue(warmup),
                Operations = parsed.GetValue(operations)?.Split(','),
                LeaderboardEntries = parsed.GetValue(leaderboard),
                GalleryItems = parsed.GetValue(gallery),
                LatencyClients = parsed.GetValue(latencyClients),
            };
            return CommandLine.RunUntilCancelled(stop, ct => CloudBench.RunAsync(options, [.. CloudBench.ThisProgram(), "server"], stdout, stderr, ct));
        });
        return new Command("bench", "Measure the game's backend under load.") { cloud };
    }

    /// <summary>A whole number of at least <paramref name="least"/>.</summary>
    private static Option<int> Count(string name, string description, int defaultValue, int least) => new(name)
    {
        Description = description,
        HelpName = "N",
        DefaultValueFactory = _ => defaultValue,
        CustomParser = result =>
        {
            if (int.TryParse(result.Tokens[^1].Value, NumberStyles.None | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= least)
            {
                return n;
            }

            result.AddError(least == 0 ? $"{name} must be 0 or more" : $"{name} must be a positive whole number");
            return defaultValue;
        },
    };
}
