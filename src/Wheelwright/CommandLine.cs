using System.CommandLine;
using Wheelwright.Game.CarSave;

namespace Wheelwright;

/// <summary>
/// The command line: no subcommand plays; "server", "model" and "bench" run tools. Every failure prints one
/// line on standard error; a bad option exits with 2.
/// </summary>
internal static class CommandLine
{
    public const int BadUsage = 2;

    public static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length > 0)
        {
            switch (args[0])
            {
                case "model": return ModelTextCommand.Run(args[1..], stdin, stdout, stderr);
            }
        }

        var data = new Option<string?>("--data") { Description = "The player's data folder (default: the per-user data folder; or WHEELWRIGHT_DATA)." };
        var scene = new Option<string?>("--scene") { Description = "Open this scene instead of the start scene." };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames and print a JSON report." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window after the last frame." };
        var headless = new Option<bool>("--headless") { Description = "No window: headless renderer, fixed frame time of 1/60 s." };
        var assets = new Option<string?>("--assets") { Description = "Use this assets folder instead of the one shipped with the game." };
        var root = new RootCommand("Wheelwright: build vehicles from parts and drive them.") { data, scene, frames, screenshot, headless, assets };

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
        if (options.Headless && options.ScreenshotPath is not null)
        {
            stderr.WriteLine("wheelwright: --screenshot needs a window; leave out --headless.");
            return BadUsage;
        }
        return GameLauncher.Run(options, stdout, stderr);
    }
}
