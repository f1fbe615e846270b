using System.Collections;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Wheelwright.Cloud.Server.Hosting;

/// <summary>
/// <c>wheelwright server</c>: settings from, in rising precedence, the defaults, a JSON file (--config or
/// WHEELWRIGHT_CONFIG), WHEELWRIGHT_ environment variables and the command line.
/// </summary>
internal static class ServerCommand
{
    private const string Usage =
        "usage: wheelwright server [--db sqlite:PATH|postgres:CONNSTR] [--urls URLS] [--config FILE.json] [--admin-key KEY] " +
        "[--session-lifetime 30d] [--address-requests-per-minute N] [--player-requests-per-minute N] [--seed FILE.json] " +
        "[--title-id ID] [--max-request-bytes N] [--daily-coin-credit-limit N] [--max-gallery-models-per-player N] [--password-hash-iterations N] [--request-log true|false] [--log-level LEVEL]";

    /// <summary>Each setting once, by its command-line name; environment and JSON names are derived from it.</summary>
    private static readonly (string Name, Action<CloudServerSettings, string> Apply)[] Options =
    [
        ("db", (s, v) => s.Database = v),
        ("urls", (s, v) => s.Urls = v),
        ("admin-key", (s, v) => s.AdminKey = v.Length == 0 ? null : v),
        ("session-lifetime", (s, v) => s.SessionLifetime = ParseDuration(v)),
        ("address-requests-per-minute", (s, v) => s.AddressRequestsPerMinute = ParseInt(v)),
        ("player-requests-per-minute", (s, v) => s.PlayerRequestsPerMinute = ParseInt(v)),
        ("seed", (s, v) => s.SeedFile = v.Length == 0 ? null : v),
        ("title-id", (s, v) => s.TitleId = v.Length == 0 ? null : v),
        ("max-request-bytes", (s, v) => s.MaxRequestBytes = ParseInt(v)),
        ("daily-coin-credit-limit", (s, v) => s.DailyCoinCreditLimit = ParseInt(v)),
        ("max-gallery-models-per-player", (s, v) => s.MaxGalleryModelsPerPlayer = ParseInt(v)),
        ("password-hash-iterations", (s, v) => s.PasswordHashIterations = ParseInt(v)),
        ("request-log", (s, v) => s.RequestLog = ParseBool(v)),
        ("log-level", (s, v) => s.MinimumLogLevel = Enum.TryParse<LogLevel>(v, true, out var level) && Enum.IsDefined(level)
            ? level
            : throw new FormatException("must be Trace, Debug, Information, Warning, Error or None")),
    ];

    public static async Task<int> RunAsync(string[] args, TextWriter stdout, TextWriter stderr, CancellationToken ct)
    {
        CloudServerSettings settings;
        try
        {
            if (args.Any(a => a is "--help" or "-h"))
            {
                await stdout.WriteLineAsync(Usage);
                return 0;
            }

            settings = Load(args, Environment.GetEnvironmentVariables());
            settings.Validate();
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException or JsonException or UnauthorizedAccessException)
        {
            await stderr.WriteLineAsync("wheelwright server: " + FirstLine(e.Message));
            return 2;
        }

        CloudServerHandle server;
        try
        {
            server = await CloudServerHost.StartAsync(settings, ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return 0;
        }
        catch (Exception e)
        {
            await stderr.WriteLineAsync("wheelwright server: cannot start: " + FirstLine(e.Message));
            return 1;
        }

        await using (server)
        {
            await stdout.WriteLineAsync($"Wheelwright cloud server on {server.BaseUrl} ({server.Store.Kind}); stop with Ctrl+C");
            try
            {
                await server.WaitForShutdownAsync(ct);
            }
            catch (OperationCanceledException)
            {
            }
        }

        return 0;
    }

    internal static CloudServerSettings Load(string[] args, IDictionary environment)
    {
        var commandLine = ParseArgs(args);
        var settings = new CloudServerSettings();

        var configFile = commandLine.GetValueOrDefault("config") ?? environment["WHEELWRIGHT_CONFIG"] as string;
        if (!string.IsNullOrEmpty(configFile))
        {
            ApplyJson(settings, configFile);
        }

        foreach (var (name, apply) in Options)
        {
            var variable = "WHEELWRIGHT_" + name.Replace('-', '_').ToUpperInvariant();
            if (environment[variable] is string value)
            {
                Apply(settings, apply, value, variable);
            }
        }

        foreach (var (name, value) in commandLine)
        {
            if (name == "config")
            {
                continue;
            }

            var option = Options.FirstOrDefault(o => o.Name == name);
            if (option.Apply is null)
            {
                throw new ArgumentException($"unknown option --{name}; {Usage}");
            }

            Apply(settings, option.Apply, value, "--" + name);
        }

        return settings;
    }

    private static Dictionary<string, string> ParseArgs(string[] args)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                throw new ArgumentException($"unexpected argument \"{arg}\"; {Usage}");
            }

            string name, value;
            var equals = arg.IndexOf('=');
            if (equals > 0)
            {
                name = arg[2..equals];
                value = arg[(equals + 1)..];
            }
            else if (i + 1 < args.Length)
            {
                name = arg[2..];
                value = args[++i];
            }
            else
            {
                throw new ArgumentException($"option {arg} needs a value");
            }

            if (!result.TryAdd(name, value))
            {
                throw new ArgumentException($"option --{name} is given twice");
            }
        }

        return result;
    }

    private static void ApplyJson(CloudServerSettings settings, string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"config file {path} does not exist");
        }

        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{path}: must hold one JSON object of settings");
        }

        foreach (var member in document.RootElement.EnumerateObject())
        {
            // JSON names are the option names in camelCase ("adminKey"); any spelling that differs only in case, '-' or '_' is accepted.
            var option = Options.FirstOrDefault(o => Normalize(o.Name) == Normalize(member.Name));
            if (option.Apply is null)
            {
                throw new FormatException($"{path}: unknown setting \"{member.Name}\"");
            }

            var value = member.Value.ValueKind switch
            {
                JsonValueKind.String => member.Value.GetString()!,
                JsonValueKind.Number => member.Value.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => throw new FormatException($"{path}: setting \"{member.Name}\" must be a string, number or boolean"),
            };
            Apply(settings, option.Apply, value, $"{path}: {member.Name}");
        }
    }

    private static void Apply(CloudServerSettings settings, Action<CloudServerSettings, string> apply, string value, string source)
    {
        try
        {
            apply(settings, value);
        }
        catch (FormatException e)
        {
            throw new FormatException($"{source}: \"{value}\" {e.Message}");
        }
    }

    private static string Normalize(string name) => name.Replace("-", "").Replace("_", "").ToLowerInvariant();

    private static int ParseInt(string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException("must be a whole number");

    private static bool ParseBool(string value) =>
        bool.TryParse(value, out var b) ? b : throw new FormatException("must be true or false");

    /// <summary>"30d", "12h", "90m", "45s", or a .NET time span ("30.00:00:00").</summary>
    internal static TimeSpan ParseDuration(string value)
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

        return TimeSpan.TryParse(value, CultureInfo.InvariantCulture, out var span)
            ? span
            : throw new FormatException("must be a duration such as 30d, 12h, 90m or 45s");
    }

    private static string FirstLine(string message)
    {
        var end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }
}
