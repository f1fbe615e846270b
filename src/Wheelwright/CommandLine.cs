using System.CommandLine;
using Wheelwright.Cloud.Server;
using Wheelwright.Cloud.Server.Bench;
using Wheelwright.Game.CarSave;

namespace Wheelwright;

/// <summary>
/// The command line: no subcommand plays; "server", "model" and "bench" run tools. Every failure prints one
/// line on standard error; a bad option exits with 2.
/// </summary>
internal static class CommandLine
{
    public const int BadUsage = 2;

    /// <summary>Runs a long command until it ends or Ctrl+C cancels it.</summary>
    private static int RunUntilCancelled(Func<CancellationToken, Task<int>> command)
    {
        using var cts = new CancellationTokenSource();
        // Ctrl+C, and the stop signal of service managers, end the command cleanly.
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
        return command(cts.Token).GetAwaiter().GetResult();

        void Stop(System.Runtime.InteropServices.PosixSignalContext context)
        {
            context.Cancel = true;
            cts.Cancel();
        }
    }

    public static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length > 0)
        {
            switch (args[0])
            {
                case "model": return ModelTextCommand.Run(args[1..], stdin, stdout, stderr);
                case "server": return RunUntilCancelled(ct => CloudServerHost.RunServerCommandAsync(args[1..], stdout, stderr, ct));
                case "bench" when args.Length > 1 && args[1] == "cloud":
                    return RunUntilCancelled(ct => CloudBench.RunBenchCommandAsync(args[2..], [.. CloudBench.ThisProgram(), "server"], stdout, stderr, ct));
                case "bench":
                    stderr.WriteLine("wheelwright: usage: wheelwright bench cloud --url URL [--clients N] [--seconds S]");
                    return BadUsage;
            }
        }

        var data = new Option<string?>("--data") { Description = "The player's data folder (default: the per-user data folder; or WHEELWRIGHT_DATA)." };
        var scene = new Option<string?>("--scene") { Description = "Open this scene instead of the start scene." };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames and print a JSON report." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window after the last frame." };
        var headless = new Option<bool>("--headless") { Description = "No window: headless renderer, fixed frame time of 1/60 s." };
        var assets = new Option<string?>("--assets") { Description = "Use this assets folder instead of the one shipped with the game." };
        var cloud = new Option<string?>("--cloud") { Description = "Use the backend server at this URL instead of the embedded one." };
        var model = new Option<string?>("--model") { Description = "Load this stored vehicle (a file) into the car at start." };
        var drive = new Option<bool>("--drive") { Description = "Start driving after the first frame." };
        var input = new Option<string?>("--input") { Description = "Drive by this script: a JSON list of {t, throttle, steer, boost, fire}." };
        var root = new RootCommand("Wheelwright: build vehicles from parts and drive them.") { data, scene, frames, screenshot, headless, assets, cloud, model, drive, input };

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            stderr.WriteLine($"wheelwright: {parsed.Errors[0].Message} (see --help)");
            return BadUsage;
        }
        if (parsed.Action is not null && parsed.CommandResult.Command == root && (args.Contains("--help") || args.Contains("-h") || args.Contains("-?") || args.Contains("--version")))
            return parsed.Invoke();

        int? frameCount = parsed.GetValue(frames);
        if (frameCount is <= 0)
        {
            stderr.WriteLine("wheelwright: --frames must be a positive whole number.");
            return BadUsage;
        }
        var options = new GameOptions
        {
            DataFolder = UserDataFolder.Resolve(parsed.GetValue(data)),
            Scene = parsed.GetValue(scene),
            Frames = frameCount,
            ScreenshotPath = parsed.GetValue(screenshot) is { } shot ? Path.GetFullPath(shot) : null,
            Headless = parsed.GetValue(headless),
            AssetsFolder = parsed.GetValue(assets),
        };
        foreach (var (option, path) in new[] { ("--model", parsed.GetValue(model)), ("--input", parsed.GetValue(input)) })
        {
            if (path is null) continue;
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) throw new FileNotFoundException("no such file");
                if (info.Length > 4 * 1024 * 1024) throw new IOException("the file is larger than 4 MiB");
                var text = File.ReadAllText(path);
                options = option == "--model" ? options with { ModelText = text } : options with { InputScript = text };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"wheelwright: cannot read {option} '{path}': {ex.Message}");
                return BadUsage;
            }
        }
        if (parsed.GetValue(drive)) options = options with { Drive = true };
        if (parsed.GetValue(cloud) is { } url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                stderr.WriteLine($"wheelwright: --cloud needs an http:// or https:// address, not '{url}'.");
                return BadUsage;
            }
            options = options with { CloudUrl = uri };
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            stderr.WriteLine("wheelwright: --screenshot needs a window; leave out --headless.");
            return BadUsage;
        }
        return GameLauncher.Run(options, stdout, stderr);
    }
}
