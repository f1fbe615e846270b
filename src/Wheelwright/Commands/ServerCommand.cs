using System.CommandLine;
using Wheelwright.Engine;
using System.Text.Json;
using Wheelwright.Cloud.Server;

namespace Wheelwright.Commands;

/// <summary>
/// "server": the backend standalone until Ctrl+C. Its settings come from a JSON file, then WHEELWRIGHT_ variables,
/// then these options (<see cref="CloudServerConfiguration"/>). Exits 0 after a clean stop, 2 for bad settings, 1
/// when the server cannot start.
/// </summary>
internal static class ServerCommand
{
    public static Command Build(TextWriter stdout, TextWriter stderr, CancellationToken stop)
    {
        var command = new Command("server", "Run the backend server standalone for many players, until Ctrl+C.");
        var config = new Option<string>("--" + CloudServerConfiguration.ConfigFile)
        {
            Description = $"A JSON file of settings (camelCase names such as adminKey); or {CloudServerConfiguration.ConfigFileVariable}. Environment variables and options override it.",
            HelpName = "FILE",
        };
        command.Options.Add(config);
        var options = new List<(CloudServerSetting Setting, Option<string> Option)>();
        foreach (var setting in CloudServerConfiguration.Settings)
        {
            var variable = "WHEELWRIGHT_" + setting.Name.Replace('-', '_').ToUpperInvariant();
            var option = new Option<string>("--" + setting.Name)
            {
                Description = $"{setting.Help} Default: {setting.Default ?? "none"}; or {variable}.",
                HelpName = setting.Kind switch
                {
                    SettingKind.WholeNumber => "N",
                    SettingKind.TrueOrFalse => "true|false",
                    SettingKind.Duration => "DURATION",
                    SettingKind.LogLevel => "LEVEL",
                    _ => setting.Name switch
                    {
                        "db" => "DATABASE",
                        "admin-key" => "KEY",
                        "title-id" => "ID",
                        "seed" => "FILE",
                        _ => setting.Name.ToUpperInvariant(),
                    },
                },
            };
            command.Options.Add(option);
            options.Add((setting, option));
        }

        command.SetAction(parsed =>
        {
            var commandLine = new Dictionary<string, string>(StringComparer.Ordinal);
            if (parsed.GetValue(config) is { } file)
            {
                commandLine[CloudServerConfiguration.ConfigFile] = file;
            }

            foreach (var (setting, option) in options)
            {
                if (parsed.GetResult(option) is not null && parsed.GetValue(option) is { } value)
                {
                    commandLine[setting.Name] = value;
                }
            }

            CloudServerSettings settings;
            ReplayRunVerifier? runVerifier = null;
            try
            {
                settings = CloudServerConfiguration.Load(commandLine, Environment.GetEnvironmentVariables());
                if (settings.VerifyRuns == true) settings.RunVerifier = runVerifier = new ReplayRunVerifier(new AssetDatabase(AssetDatabase.FindDefaultRoot()));
            }
            catch (Exception e) when (e is ArgumentException or FormatException or IOException or JsonException or UnauthorizedAccessException)
            {
                return CommandLine.Fail(stderr, command, FirstLine(e.Message));
            }

            using (runVerifier)
            {
                return CommandLine.RunUntilCancelled(stop, ct => ServeAsync(command, settings, stdout, stderr, ct));
            }
        });
        return command;
    }

    private static async Task<int> ServeAsync(Command command, CloudServerSettings settings, TextWriter stdout, TextWriter stderr, CancellationToken ct)
    {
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
            return CommandLine.Fail(stderr, command, "cannot start: " + FirstLine(e.Message), 1);
        }

        await using (server)
        {
            // The load generator waits for this line to learn the address.
            await stdout.WriteLineAsync($"Wheelwright cloud server on {server.BaseUrl} ({server.DatabaseKind}); stop with Ctrl+C");
            await stdout.FlushAsync(CancellationToken.None);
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

    private static string FirstLine(string message)
    {
        var end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }
}
