using System.CommandLine;

namespace Wheelwright.Commands;

/// <summary>The root command's own options: they start the game, in a window or headless.</summary>
internal static class PlayCommand
{
    public static void Attach(RootCommand root, TextWriter stdout, TextWriter stderr)
    {
        var data = new Option<string?>("--data") { Description = "The player's data folder (default: the per-user data folder; or WHEELWRIGHT_DATA).", HelpName = "DIR" };
        var scene = new Option<string?>("--scene") { Description = "Open this scene instead of the start scene.", HelpName = "NAME" };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames and print a JSON report.", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window after the last frame.", HelpName = "PATH" };
        var headless = new Option<bool>("--headless") { Description = "No window: headless renderer, fixed frame time of 1/60 s." };
        var assets = new Option<string?>("--assets") { Description = "Use this assets folder instead of the one shipped with the game.", HelpName = "DIR" };
        var cloud = new Option<string?>("--cloud") { Description = "Use the backend server at this URL instead of the embedded one.", HelpName = "URL" };
        var model = new Option<string?>("--model") { Description = "Load this stored vehicle (a file) into the car at start.", HelpName = "FILE" };
        var drive = new Option<bool>("--drive") { Description = "Start driving after the first frame." };
        var record = new Option<string?>("--record") { Description = "At the end, write the recording of the last won drive (or of the drive under way) to this file, for replay.", HelpName = "FILE" };
        var ghost = new Option<string?>("--ghost") { Description = "Race this recorded run (what --record writes) as a ghost; the report names the gap at the finish.", HelpName = "FILE" };
        var input = new Option<string?>("--input") { Description = "Drive by this script: a JSON list of {t, throttle, steer, boost, fire}.", HelpName = "FILE" };
        foreach (var option in new Option[] { data, scene, frames, screenshot, headless, assets, cloud, model, drive, input, record, ghost })
        {
            root.Options.Add(option);
        }

        root.SetAction(parsed =>
        {
            int? frameCount = parsed.GetValue(frames);
            if (frameCount is <= 0)
            {
                return CommandLine.Fail(stderr, root, "--frames must be a positive whole number.");
            }

            var options = new GameOptions
            {
                DataFolder = UserDataFolder.Resolve(parsed.GetValue(data)),
                Scene = parsed.GetValue(scene),
                Frames = frameCount,
                ScreenshotPath = parsed.GetValue(screenshot) is { } shot ? Path.GetFullPath(shot) : null,
                Headless = parsed.GetValue(headless),
                AssetsFolder = parsed.GetValue(assets),
                RecordPath = parsed.GetValue(record) is { } recordPath ? Path.GetFullPath(recordPath) : null,
            };
            foreach (var (option, path) in new[] { ("--model", parsed.GetValue(model)), ("--input", parsed.GetValue(input)), ("--ghost", parsed.GetValue(ghost)) })
            {
                if (path is null) continue;
                try
                {
                    var info = new FileInfo(path);
                    if (!info.Exists) throw new FileNotFoundException("no such file");
                    if (info.Length > 4 * 1024 * 1024) throw new IOException("the file is larger than 4 MiB");
                    var text = File.ReadAllText(path);
                    options = option switch
                    {
                        "--model" => options with { ModelText = text },
                        "--ghost" => options with { GhostText = text, GhostName = Path.GetFileNameWithoutExtension(path) },
                        _ => options with { InputScript = text },
                    };
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    return CommandLine.Fail(stderr, root, $"cannot read {option} '{path}': {ex.Message}");
                }
            }
            if (parsed.GetValue(drive)) options = options with { Drive = true };
            if (parsed.GetValue(cloud) is { } url)
            {
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                {
                    return CommandLine.Fail(stderr, root, $"--cloud needs an http:// or https:// address, not '{url}'.");
                }
                options = options with { CloudUrl = uri };
            }
            if (options.Headless && options.ScreenshotPath is not null)
            {
                return CommandLine.Fail(stderr, root, "--screenshot needs a window; leave out --headless.");
            }
            return GameLauncher.Run(options, stdout, stderr);
        });
    }
}
