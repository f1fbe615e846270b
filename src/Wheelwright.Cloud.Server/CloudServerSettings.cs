using Microsoft.Extensions.Logging;

namespace Wheelwright.Cloud.Server;

/// <summary>Settings of one server. For <c>wheelwright server</c>, <see cref="CloudServerConfiguration"/> fills them from a JSON file, WHEELWRIGHT_ variables and the command line.</summary>
public sealed class CloudServerSettings
{
    /// <summary>"sqlite:PATH" or "postgres:CONNECTION STRING".</summary>
    public string Database { get; set; } = "sqlite:wheelwright-cloud.db";

    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Key for the /Admin operations; when absent they are off.</summary>
    public string? AdminKey { get; set; }

    /// <summary>A session ticket expires after this long without use.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Requests per minute per client address; 0 turns the limit off.</summary>
    public int AddressRequestsPerMinute { get; set; } = 1200;

    /// <summary>Requests per minute per player; 0 turns the limit off.</summary>
    public int PlayerRequestsPerMinute { get; set; } = 600;

    /// <summary>A JSON file whose "titleData", "catalog" and "statistics" seed the title data keys, catalogue items and statistics that do not exist yet.</summary>
    public string? SeedFile { get; set; }

    /// <summary>When set, requests that name another title id are refused.</summary>
    public string? TitleId { get; set; }

    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxRequestBytes { get; set; } = 64 * 1024;

    /// <summary>Currency a player may add to their own inventory per UTC day (rewarded adverts, the coin pack); 0 turns the cap off.</summary>
    public long DailyCoinCreditLimit { get; set; } = Core.PlayerLimits.DefaultDailyCurrencyCredit;

    /// <summary>Gallery models one player may have at a time; 0 turns the cap off.</summary>
    public int MaxGalleryModelsPerPlayer { get; set; } = Core.PlayerLimits.DefaultMaxOwnedModels;

    /// <summary>PBKDF2 iterations for new password hashes.</summary>
    public int PasswordHashIterations { get; set; } = 600_000;

    /// <summary>
    /// Replay the recorded run of every score for a leaderboard that needs one (<see cref="RunVerifier"/> says which)
    /// and store what the replay earned. Unset is off for a server built by hand; <c>wheelwright server</c> and the
    /// game's embedded server turn it on.
    /// </summary>
    public bool? VerifyRuns { get; set; }

    /// <summary>Replays recorded runs; required while <see cref="VerifyRuns"/> is on.</summary>
    public IRunVerifier? RunVerifier { get; set; }

    /// <summary>Replays run at once at most.</summary>
    public int VerificationWorkers { get; set; } = 2;

    /// <summary>Submissions waiting for a replay at most; more are turned away until one is done.</summary>
    public int VerificationQueueLength { get; set; } = 16;

    /// <summary>Write one log line per request (method, path, status, time, address).</summary>
    public bool RequestLog { get; set; } = true;

    /// <summary>
    /// How often the leaderboards held in memory look for what other servers sharing the database wrote; tests that
    /// want to choose the moment themselves make it long.
    /// </summary>
    public TimeSpan LeaderboardFollowInterval { get; set; } = TimeSpan.FromMilliseconds(200);

    /// <summary>The clock; tests put a fake one here.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Where logs go; a console logger when absent.</summary>
    public ILoggerProvider? Logging { get; set; }

    /// <summary>Lowest level logged.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    public const string DatabaseRule = "the database must be \"sqlite:PATH\" or \"postgres:CONNECTION STRING\"";

    /// <summary>Whether a database setting names a store this server has and says where it is.</summary>
    public static bool IsDatabase(string database) =>
        (database.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase) || database.StartsWith("postgres:", StringComparison.OrdinalIgnoreCase))
        && !database.EndsWith(':');

    internal void Validate()
    {
        if (!IsDatabase(Database))
        {
            throw new ArgumentException(DatabaseRule);
        }

        if (SessionLifetime <= TimeSpan.Zero)
        {
            throw new ArgumentException("the session lifetime must be positive");
        }

        if (LeaderboardFollowInterval <= TimeSpan.Zero)
        {
            throw new ArgumentException("the leaderboard follow interval must be positive");
        }

        if (AddressRequestsPerMinute < 0 || PlayerRequestsPerMinute < 0)
        {
            throw new ArgumentException("rate limits must be 0 (off) or positive");
        }

        if (DailyCoinCreditLimit < 0 || MaxGalleryModelsPerPlayer < 0)
        {
            throw new ArgumentException("the daily coin credit limit and the gallery model limit must be 0 (off) or positive");
        }

        if (MaxRequestBytes is < 1024 or > 16 * 1024 * 1024)
        {
            throw new ArgumentException("the request size limit must be between 1024 and 16777216 bytes");
        }

        if (PasswordHashIterations < 1)
        {
            throw new ArgumentException("the password hash iterations must be positive");
        }

        if (AdminKey is { Length: < 16 })
        {
            throw new ArgumentException("the administrative key must be at least 16 characters");
        }

        if (VerificationWorkers is < 1 or > 64 || VerificationQueueLength is < 0 or > 10_000)
        {
            throw new ArgumentException("verification workers must be 1 to 64 and the verification queue length 0 to 10000");
        }

        if (string.IsNullOrWhiteSpace(Urls))
        {
            throw new ArgumentException("urls must name at least one address");
        }
    }
}
