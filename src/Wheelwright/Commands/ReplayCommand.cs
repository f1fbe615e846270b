using System.CommandLine;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wheelwright.Engine;
using Wheelwright.Game.Runs;

namespace Wheelwright.Commands;

/// <summary>
/// "replay FILE": plays a recorded run again headless and prints what the replay achieved as one line of JSON.
/// A run that does not finish is a result (finished false, with the reason); an unreadable file is a failure.
/// </summary>
internal static class ReplayCommand
{
    /// <summary>Longest recording read: well above a ten-minute run.</summary>
    private const int MAX_FILE_BYTES = 1024 * 1024;

    public static Command Build(TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        var file = new Argument<string>("FILE") { Description = "The recorded run (what --record writes); - reads standard input." };
        var assets = new Option<string?>("--assets") { Description = "Use this assets folder instead of the one shipped with the game.", HelpName = "DIR" };
        var eachLine = new Option<bool>("--each-line") { Description = "Read one recording a line from standard input (FILE -) and print one result line for each, until the input ends; a line that is not a recording is answered with its refusal." };
        var command = new Command("replay", "Play a recorded run again headless, one physics step a frame, and print the result as one line of JSON: levelId, finished, finishStep, playTimeSeconds, score, stepsDriven, refusal (why a run did not finish), the claimed finish and score, and whether they match.")
        {
            file, assets, eachLine,
        };
        command.SetAction(parsed => parsed.GetValue(eachLine)
            ? RunEachLine(command, parsed.GetValue(file)!, parsed.GetValue(assets), stdin, stdout, stderr)
            : Run(command, parsed.GetValue(file)!, parsed.GetValue(assets), stdin, stdout, stderr));
        return command;
    }

    private static int Run(Command command, string path, string? assetsFolder, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        string text;
        try { text = path == "-" ? stdin.ReadToEnd() : ReadFile(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return CommandLine.Fail(stderr, command, $"cannot read '{path}': {ex.Message}");
        }
        RunRecording recording;
        try { recording = RunRecordingSerializer.Read(text); }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or FormatException or UnsupportedRunVersion)
        {
            return CommandLine.Fail(stderr, command, $"not a run recording: {ex.Message}");
        }
        if (OpenAssets(command, assetsFolder, stderr, out var assets) is { } failed) return failed;

        using var log = new Logger(console: false);
        RunReplayResult result;
        try { result = HeadlessReplay.Play(recording, assets, log); }
        catch (AssetLoadException ex)
        {
            return CommandLine.Fail(stderr, command, $"content error: {ex.Message}", 1);
        }
        WriteLine(stdout, Report(recording, result));
        return 0;
    }

    /// <summary>Replays run after run in this one process, so only the first pays for starting the game.</summary>
    private static int RunEachLine(Command command, string path, string? assetsFolder, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        if (path != "-") return CommandLine.Fail(stderr, command, "--each-line reads standard input: give - as FILE");
        if (OpenAssets(command, assetsFolder, stderr, out var assets) is { } failed) return failed;

        using var log = new Logger(console: false);
        while (stdin.ReadLine() is { } line)
        {
            if (line.Length > MAX_FILE_BYTES)
            {
                WriteLine(stdout, Refusal($"the recording is longer than {MAX_FILE_BYTES / 1024} KiB"));
                continue;
            }
            RunRecording recording;
            try { recording = RunRecordingSerializer.Read(line); }
            catch (Exception ex) when (ex is JsonException or InvalidDataException or FormatException or UnsupportedRunVersion)
            {
                WriteLine(stdout, Refusal($"not a run recording: {ex.Message}"));
                continue;
            }
            try { WriteLine(stdout, Report(recording, HeadlessReplay.Play(recording, assets, log))); }
            catch (AssetLoadException ex)
            {
                return CommandLine.Fail(stderr, command, $"content error: {ex.Message}", 1);
            }
        }
        return 0;
    }

    private static int? OpenAssets(Command command, string? assetsFolder, TextWriter stderr, out AssetDatabase assets)
    {
        assets = null!;
        try { assets = new AssetDatabase(assetsFolder ?? AssetDatabase.FindDefaultRoot()); }
        catch (DirectoryNotFoundException ex)
        {
            return CommandLine.Fail(stderr, command, ex.Message, 1);
        }
        return null;
    }

    private static JsonObject Refusal(string reason) => new() { ["finished"] = false, ["refusal"] = reason };

    private static void WriteLine(TextWriter stdout, JsonObject result)
    {
        stdout.Write(result.ToJsonString());
        stdout.Write('\n');
        stdout.Flush();
    }

    private static string ReadFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("no such file");
        if (info.Length > MAX_FILE_BYTES) throw new IOException($"the file is larger than {MAX_FILE_BYTES / 1024} KiB");
        return File.ReadAllText(path);
    }

    public static JsonObject Report(RunRecording recording, RunReplayResult result) => new()
    {
        ["levelId"] = result.LevelId,
        ["finished"] = result.Finished,
        ["finishStep"] = result.FinishStep,
        ["playTimeSeconds"] = result.PlayTimeSeconds,
        ["score"] = result.Score,
        ["stepsDriven"] = result.StepsDriven,
        ["refusal"] = result.Refusal,
        ["claimedFinishStep"] = recording.FinishStep,
        ["claimedScore"] = recording.Score,
        ["matchesClaim"] = result.Finished && result.FinishStep == recording.FinishStep && result.Score == recording.Score,
    };
}
