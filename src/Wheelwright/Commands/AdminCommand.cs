using System.CommandLine;
using System.Globalization;
using Wheelwright.Cloud;

namespace Wheelwright.Commands;

/// <summary>
/// "admin cleanup-players": deletes never-used accounts of a running server (<see cref="PlayerCleanup"/>). The
/// administrative key comes from <see cref="AdminKeyVariable"/> only, so it never shows in a process list. Exits 0
/// when every candidate was dealt with, 1 when the run stopped or a player failed, 2 for a bad command line.
/// </summary>
internal static class AdminCommand
{
    /// <summary>The variable the server reads its key from too.</summary>
    public const string AdminKeyVariable = "WHEELWRIGHT_ADMIN_KEY";

    public static Command Build(TextWriter stdout, TextWriter stderr, CancellationToken stop)
    {
        var defaults = new PlayerCleanupOptions();
        var url = new Option<string>("--url")
        {
            Description = "The running server, an http:// or https:// URL.",
            HelpName = "URL",
            Required = true,
        };
        url.Validators.Add(result =>
        {
            var value = result.GetValueOrDefault<string>();
            if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                result.AddError($"--url {value} is not an absolute http:// or https:// URL");
            }
        });
        var dryRun = new Option<bool>("--dry-run") { Description = "List the players that would be deleted; delete nothing." };
        var batchSize = Count("--batch-size", "Players one batch reads from the segment (1 to 1000).", defaults.BatchSize, 1000);
        var batches = Count("--batches", "Batches of the run.", defaults.Batches, 1000);
        var delay = Count("--delay", "Seconds from the start of one batch to the start of the next.", (int)defaults.DelayBetweenBatches.TotalSeconds, 86400, least: 0);
        var galleryCreators = new Option<bool>("--include-gallery-creators") { Description = "Delete unused accounts even when they have published gallery models." };

        var cleanup = new Command(
            "cleanup-players",
            $"Delete accounts made and never used (no display name, no statistics, no second login) from the segment of one-visit players, in timed batches; prints what it deleted and spared. The administrative key comes from {AdminKeyVariable}.")
        {
            url, dryRun, batchSize, batches, delay, galleryCreators,
        };
        cleanup.SetAction(parsed =>
        {
            var key = Environment.GetEnvironmentVariable(AdminKeyVariable);
            if (string.IsNullOrEmpty(key))
            {
                return CommandLine.Fail(stderr, cleanup, $"set {AdminKeyVariable} to the server's administrative key");
            }

            var options = new PlayerCleanupOptions
            {
                BatchSize = parsed.GetValue(batchSize),
                Batches = parsed.GetValue(batches),
                DelayBetweenBatches = TimeSpan.FromSeconds(parsed.GetValue(delay)),
                SpareGalleryCreators = !parsed.GetValue(galleryCreators),
                DryRun = parsed.GetValue(dryRun),
            };
            var baseUrl = new Uri(parsed.GetValue(url)!.TrimEnd('/') + "/");
            return CommandLine.RunUntilCancelled(stop, ct => CleanupAsync(cleanup, baseUrl, key, options, stdout, stderr, ct));
        });
        return new Command("admin", "Maintain a running backend server.") { cleanup };
    }

    private static async Task<int> CleanupAsync(Command command, Uri baseUrl, string key, PlayerCleanupOptions options, TextWriter stdout, TextWriter stderr, CancellationToken ct)
    {
        using var http = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(30) };
        var client = new CloudClient(http) { AdminKey = key };
        PlayerCleanupSummary summary;
        try
        {
            summary = await new PlayerCleanup(client, options, TimeProvider.System, stdout).RunAsync(ct);
        }
        catch (OperationCanceledException)
        {
            return CommandLine.Fail(stderr, command, "stopped before the run ended", 1);
        }

        return Report(command, summary, options.DryRun, stdout, stderr);
    }

    /// <summary>Prints the run's last line, or its one failure line; 1 when anything failed.</summary>
    private static int Report(Command command, PlayerCleanupSummary summary, bool dryRun, TextWriter stdout, TextWriter stderr)
    {
        if (summary.Stopped is { } reason)
        {
            return CommandLine.Fail(stderr, command, reason, 1);
        }

        stdout.WriteLine($"{(dryRun ? "Would delete" : "Deleted")}: {summary.Deleted.Count}, spared: {summary.Spared.Count}, failed: {summary.Failed.Count}.");
        stdout.Flush();
        return summary.Failed.Count == 0 ? 0 : CommandLine.Fail(stderr, command, $"{summary.Failed.Count} players failed; see the lines above", 1);
    }

    private static Option<int> Count(string name, string description, int defaultValue, int most, int least = 1) => new(name)
    {
        Description = description,
        HelpName = "N",
        DefaultValueFactory = _ => defaultValue,
        CustomParser = result =>
        {
            if (int.TryParse(result.Tokens[^1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= least && n <= most)
            {
                return n;
            }

            result.AddError($"{name} must be a whole number from {least} to {most}");
            return defaultValue;
        },
    };
}
