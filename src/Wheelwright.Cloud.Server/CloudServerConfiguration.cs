using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Wheelwright.Cloud.Server;

/// <summary>
/// The settings of a standalone server, in rising precedence: the defaults, a JSON file (the "config" value of the
/// command line, else WHEELWRIGHT_CONFIG), WHEELWRIGHT_ environment variables and the command line. Each layer is a
/// configuration source; the merged configuration is bound to <see cref="CloudServerSettings"/> and validated.
/// </summary>
public static class CloudServerConfiguration
{
    /// <summary>The command-line name of the JSON file setting; it picks a layer and is no setting itself.</summary>
    public const string ConfigFile = "config";

    /// <summary>The environment variable that names the JSON file when the command line does not.</summary>
    public const string ConfigFileVariable = "WHEELWRIGHT_CONFIG";

    private const string EnvironmentPrefix = "WHEELWRIGHT_";

    /// <summary>Every setting once: its command-line name, the property it binds to, how its text is read, and its help.</summary>
    public static IReadOnlyList<CloudServerSetting> Settings { get; } =
    [
        new("db", nameof(CloudServerSettings.Database), SettingKind.Text, "The database: sqlite:PATH or postgres:CONNECTION-STRING.", "sqlite:wheelwright-cloud.db"),
        new("urls", nameof(CloudServerSettings.Urls), SettingKind.Text, "Addresses to listen on, separated by ';'; port 0 picks a free port.", "http://127.0.0.1:5080"),
        new("admin-key", nameof(CloudServerSettings.AdminKey), SettingKind.OptionalText,
            "Key of the administrative operations, at least 16 characters; they are off without it. Prefer WHEELWRIGHT_ADMIN_KEY: a command line is visible to other users.", null),
        new("session-lifetime", nameof(CloudServerSettings.SessionLifetime), SettingKind.Duration, "A session ends after this long without use: 30d, 12h, 90m, 45s.", "30d"),
        new("address-requests-per-minute", nameof(CloudServerSettings.AddressRequestsPerMinute), SettingKind.WholeNumber, "Requests per minute per client address; 0 turns the limit off.", "1200"),
        new("player-requests-per-minute", nameof(CloudServerSettings.PlayerRequestsPerMinute), SettingKind.WholeNumber, "Requests per minute per player; 0 turns the limit off.", "600"),
        new("seed", nameof(CloudServerSettings.SeedFile), SettingKind.OptionalText, "A JSON file of title data, catalogue and statistics to add where they do not exist yet.", null),
        new("title-id", nameof(CloudServerSettings.TitleId), SettingKind.OptionalText, "Refuse requests that name another title id.", null),
        new("max-request-bytes", nameof(CloudServerSettings.MaxRequestBytes), SettingKind.WholeNumber, "Largest request body accepted, in bytes (1024 to 16777216).", "65536"),
        new("daily-coin-credit-limit", nameof(CloudServerSettings.DailyCoinCreditLimit), SettingKind.WholeNumber,
            "Coins a player may add to their own inventory per UTC day; 0 turns the cap off.", Core.PlayerLimits.DefaultDailyCurrencyCredit.ToString(CultureInfo.InvariantCulture)),
        new("max-gallery-models-per-player", nameof(CloudServerSettings.MaxGalleryModelsPerPlayer), SettingKind.WholeNumber,
            "Gallery models one player may have at a time; 0 turns the cap off.", Core.PlayerLimits.DefaultMaxOwnedModels.ToString(CultureInfo.InvariantCulture)),
        new("password-hash-iterations", nameof(CloudServerSettings.PasswordHashIterations), SettingKind.WholeNumber, "PBKDF2 iterations for new password hashes.", "600000"),
        new("verify-runs", nameof(CloudServerSettings.VerifyRuns), SettingKind.TrueOrFalse,
            "Replay the recorded run of each quest score and store what the replay earned; a run that does not verify is refused: true or false.", "true"),
        new("verification-workers", nameof(CloudServerSettings.VerificationWorkers), SettingKind.WholeNumber, "Replays run at once at most (1 to 64).", "2"),
        new("verification-queue-length", nameof(CloudServerSettings.VerificationQueueLength), SettingKind.WholeNumber,
            "Scores waiting for their replay at most; more are turned away (error 1103) until one is done.", "16"),
        new("request-log", nameof(CloudServerSettings.RequestLog), SettingKind.TrueOrFalse, "Write one log line per request: true or false.", "true"),
        new("log-level", nameof(CloudServerSettings.MinimumLogLevel), SettingKind.LogLevel, "Lowest level logged: Trace, Debug, Information, Warning, Error or None.", "Information"),
    ];

    /// <summary>
    /// Builds and validates the settings. <paramref name="commandLine"/> holds values by command-line name (without
    /// "--"); <paramref name="environment"/> is the process environment (only WHEELWRIGHT_ names of settings count).
    /// Throws <see cref="ArgumentException"/> or <see cref="FormatException"/> with a message naming the setting and
    /// where it came from, <see cref="IOException"/> when the JSON file cannot be read.
    /// </summary>
    public static CloudServerSettings Load(IReadOnlyDictionary<string, string> commandLine, IDictionary environment)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        ArgumentNullException.ThrowIfNull(environment);
        var builder = new ConfigurationBuilder();
        var configFile = commandLine.GetValueOrDefault(ConfigFile) ?? environment[ConfigFileVariable] as string;
        if (!string.IsNullOrEmpty(configFile))
        {
            builder.AddInMemoryCollection(FileLayer(configFile));
        }

        builder.AddInMemoryCollection(EnvironmentLayer(environment));
        builder.AddInMemoryCollection(CommandLineLayer(commandLine));
        var settings = new CloudServerSettings();
        builder.Build().Bind(settings, binder => binder.ErrorOnUnknownConfiguration = true);
        // A standalone server verifies quest runs unless told not to; its host supplies the verifier.
        settings.VerifyRuns ??= true;
        settings.Validate();
        return settings;
    }

    private static IEnumerable<KeyValuePair<string, string?>> FileLayer(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"config file {path} does not exist");
        }

        IConfigurationRoot file;
        try
        {
            file = new ConfigurationBuilder().AddJsonFile(Path.GetFullPath(path), optional: false, reloadOnChange: false).Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            throw new FormatException($"{path}: {e.Message} {e.InnerException?.Message}".TrimEnd(), e);
        }

        foreach (var (key, value) in file.AsEnumerable().Where(v => v.Value is not null))
        {
            // JSON names are the option names in camelCase ("adminKey"); any spelling that differs only in case, '-' or '_' is accepted.
            var setting = Settings.FirstOrDefault(s => Normalize(s.Name) == Normalize(key))
                ?? throw new FormatException($"{path}: unknown setting \"{key}\"");
            yield return Read(setting, value!, $"{path}: {key}");
        }
    }

    private static IEnumerable<KeyValuePair<string, string?>> EnvironmentLayer(IDictionary environment)
    {
        foreach (var setting in Settings)
        {
            var variable = EnvironmentPrefix + setting.Name.Replace('-', '_').ToUpperInvariant();
            if (environment[variable] is string value)
            {
                yield return Read(setting, value, variable);
            }
        }
    }

    private static IEnumerable<KeyValuePair<string, string?>> CommandLineLayer(IReadOnlyDictionary<string, string> commandLine)
    {
        foreach (var (name, value) in commandLine)
        {
            if (name == ConfigFile)
            {
                continue;
            }

            var setting = Settings.FirstOrDefault(s => s.Name == name) ?? throw new ArgumentException($"unknown option --{name}");
            yield return Read(setting, value, "--" + name);
        }
    }

    /// <summary>Checks one value where it came from, so the message can name its source, and writes it as the binder reads it.</summary>
    private static KeyValuePair<string, string?> Read(CloudServerSetting setting, string value, string source)
    {
        string? bound = setting.Kind switch
        {
            SettingKind.Text => value,
            SettingKind.OptionalText => value.Length == 0 ? null : value,
            SettingKind.WholeNumber => long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n is >= int.MinValue and <= int.MaxValue
                ? n.ToString(CultureInfo.InvariantCulture)
                : throw new FormatException($"{source}: \"{value}\" must be a whole number"),
            SettingKind.TrueOrFalse => bool.TryParse(value, out var b)
                ? b.ToString(CultureInfo.InvariantCulture)
                : throw new FormatException($"{source}: \"{value}\" must be true or false"),
            SettingKind.Duration => ParseDuration(value) is { } span
                ? span.ToString("c", CultureInfo.InvariantCulture)
                : throw new FormatException($"{source}: \"{value}\" must be a duration such as 30d, 12h, 90m or 45s"),
            SettingKind.LogLevel => Enum.TryParse<LogLevel>(value, true, out var level) && Enum.IsDefined(level) && !int.TryParse(value, out _)
                ? level.ToString()
                : throw new FormatException($"{source}: \"{value}\" must be Trace, Debug, Information, Warning, Error or None"),
            _ => throw new ArgumentOutOfRangeException(nameof(setting)),
        };
        return new(setting.Property, bound);
    }

    private static string Normalize(string name) => name.Replace("-", "").Replace("_", "").ToLowerInvariant();

    /// <summary>"30d", "12h", "90m", "45s", or a .NET time span ("30.00:00:00"); null when it is neither.</summary>
    internal static TimeSpan? ParseDuration(string value)
    {
        if (value.Length > 1 && double.TryParse(value.AsSpan(0, value.Length - 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var amount))
        {
            switch (value[^1])
            {
                case 'd': return TimeSpan.FromDays(amount);
                case 'h': return TimeSpan.FromHours(amount);
                case 'm': return TimeSpan.FromMinutes(amount);
                case 's': return TimeSpan.FromSeconds(amount);
            }
        }

        return TimeSpan.TryParse(value, CultureInfo.InvariantCulture, out var span) ? span : null;
    }
}
