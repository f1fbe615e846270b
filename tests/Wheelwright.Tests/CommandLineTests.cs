using System.CommandLine;
using System.Text.Json;

namespace Wheelwright.Tests;

public sealed class CommandLineTests
{
    private static IEnumerable<Command> AllCommands(Command command) =>
        command.Subcommands.SelectMany(AllCommands).Prepend(command);

    [Fact]
    public void Each_command_has_help_and_its_help_lists_every_subcommand_and_option()
    {
        var root = CommandLine.Build(TextReader.Null, TextWriter.Null, TextWriter.Null, CancellationToken.None);
        var commands = AllCommands(root).ToList();
        Assert.Equal(
            ["wheelwright", "wheelwright model", "wheelwright model decode", "wheelwright model encode", "wheelwright replay", "wheelwright server", "wheelwright bench", "wheelwright bench cloud", "wheelwright admin", "wheelwright admin cleanup-players"],
            commands.Select(CommandLine.PathOf));
        foreach (var command in commands)
        {
            var words = CommandLine.PathOf(command).Split(' ').Skip(1).Append("--help").ToArray();
            var (code, output, error) = Cli.Run(words);
            Assert.Equal((0, ""), (code, error));
            Assert.False(string.IsNullOrWhiteSpace(command.Description), CommandLine.PathOf(command));
            foreach (var sub in command.Subcommands)
            {
                Assert.False(string.IsNullOrWhiteSpace(sub.Description), sub.Name);
                Assert.Contains($"  {sub.Name} ", output);
            }

            foreach (var option in command.Options)
            {
                Assert.False(string.IsNullOrWhiteSpace(option.Description), option.Name);
                Assert.Contains(option.Name, output);
            }
        }
    }

    [Fact]
    public void The_documented_options_and_commands_are_all_there()
    {
        var root = CommandLine.Build(TextReader.Null, TextWriter.Null, TextWriter.Null, CancellationToken.None);
        string[] OptionsOf(params string[] path)
        {
            Command command = root;
            foreach (var name in path) command = command.Subcommands.Single(c => c.Name == name);
            return [.. command.Options.Select(o => o.Name)];
        }

        Assert.Subset(OptionsOf().ToHashSet(), new HashSet<string> { "--data", "--scene", "--frames", "--screenshot", "--headless", "--assets", "--cloud", "--model", "--drive", "--input" });
        Assert.Subset(OptionsOf("server").ToHashSet(), new HashSet<string>
        {
            "--config", "--db", "--urls", "--admin-key", "--session-lifetime", "--address-requests-per-minute", "--player-requests-per-minute",
            "--seed", "--title-id", "--max-request-bytes", "--daily-coin-credit-limit", "--max-gallery-models-per-player",
            "--password-hash-iterations", "--request-log", "--log-level",
        });
        Assert.Subset(OptionsOf("bench", "cloud").ToHashSet(), new HashSet<string>
        {
            "--url", "--db", "--clients", "--seconds", "--warmup", "--operations", "--leaderboard-entries", "--gallery-items", "--latency-clients",
        });
    }

    public static TheoryData<string[], string, string> BadCommandLines => new()
    {
        { ["--bogus"], "wheelwright", "'--bogus'" },
        { ["stray"], "wheelwright", "'stray'" },
        { ["--frames", "0"], "wheelwright", "--frames must be a positive whole number" },
        { ["--frames", "many"], "wheelwright", "--frames" },
        { ["--scene"], "wheelwright", "--scene" },
        { ["--cloud", "ftp://example.com/"], "wheelwright", "http:// or https://" },
        { ["--headless", "--screenshot", "shot.png"], "wheelwright", "needs a window" },
        { ["--model", "/nonexistent/car.txt"], "wheelwright", "cannot read --model" },
        { ["--input", "/nonexistent/drive.json"], "wheelwright", "cannot read --input" },
        { ["@response-file"], "wheelwright", "'@response-file'" },
        { ["model"], "wheelwright model", "Required command" },
        { ["model", "bogus"], "wheelwright model", "'bogus'" },
        { ["model", "decode", "extra"], "wheelwright model decode", "'extra'" },
        { ["server", "--scene", "Start"], "wheelwright server", "'--scene'" },
        { ["bench"], "wheelwright bench", "Required command" },
        { ["bench", "cloud"], "wheelwright bench cloud", "--url URL or --db DATABASE" },
        { ["bench", "cloud", "--url", "not-a-url"], "wheelwright bench cloud", "--url not-a-url is not an absolute URL" },
        { ["bench", "cloud", "--url", "https://example.com/"], "wheelwright bench cloud", "plain http:// only" },
        { ["bench", "cloud", "--db", "mysql:x;Password=secret"], "wheelwright bench cloud", "sqlite:PATH" },
        { ["bench", "cloud", "--url", "http://127.0.0.1:1/", "--clients", "0"], "wheelwright bench cloud", "--clients must be a positive whole number" },
        { ["bench", "cloud", "--url", "http://127.0.0.1:1/", "--seconds", "soon"], "wheelwright bench cloud", "--seconds" },
        { ["bench", "cloud", "--url", "http://127.0.0.1:1/", "--gallery-items", "-1"], "wheelwright bench cloud", "--gallery-items must be 0 or more" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_is_one_line_on_standard_error_and_exit_2(string[] args, string prefix, string fragment)
    {
        var run = Cli.Run(args);
        Cli.AssertFailure(run, CommandLine.BadUsage, prefix, fragment);
        Assert.DoesNotContain("secret", run.Error);
    }

    [Fact]
    public void Play_runs_headless_frames_and_prints_the_report()
    {
        var data = Cli.TempPath("data");
        try
        {
            var (code, output, error) = Cli.Run("--headless", "--frames", "3", "--data", data, "--scene", "Settings");
            Assert.Equal((0, ""), (code, error));
            using var report = JsonDocument.Parse(output);
            Assert.Equal("Settings", report.RootElement.GetProperty("scene").GetString());
            Assert.Equal(3, report.RootElement.GetProperty("frames").GetInt32());
            Assert.EndsWith("\n", output);
            Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(data)!, recursive: true);
        }
    }

    [Fact]
    public void Play_names_the_scenes_there_are_when_asked_for_one_that_is_not()
    {
        var data = Cli.TempPath("data");
        try
        {
            Cli.AssertFailure(Cli.Run("--headless", "--frames", "1", "--data", data, "--scene", "Nowhere"), CommandLine.BadUsage, "wheelwright", "no scene named 'Nowhere'");
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(data)!, recursive: true);
        }
    }

    [Fact]
    public void The_screens_built_in_code_are_found_by_their_mark()
    {
        Assert.Equal(
            ["BuildTest", "DialogsShowcase", "PhysicsTest", "RenderCalibration", "RenderShowcase", "Settings", "UiShowcase"],
            GameContent.ShowcaseScenes().Select(s => s.Name));
    }
}
