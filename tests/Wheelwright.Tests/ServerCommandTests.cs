namespace Wheelwright.Tests;

public sealed class ServerCommandTests
{
    public static TheoryData<string[], int, string> BadCommands => new()
    {
        { ["--bogus", "1"], 2, "'--bogus'" },
        { ["--db"], 2, "--db" },
        { ["--db", "sqlite:a.db", "--db", "sqlite:b.db"], 2, "--db" },
        { ["--db", "mysql:x"], 2, "sqlite:PATH" },
        { ["--session-lifetime", "soon"], 2, "--session-lifetime: \"soon\" must be a duration" },
        { ["--address-requests-per-minute", "many"], 2, "--address-requests-per-minute: \"many\" must be a whole number" },
        { ["--request-log", "maybe"], 2, "true or false" },
        { ["--log-level", "Loud"], 2, "Trace, Debug, Information, Warning, Error or None" },
        { ["--admin-key", "short"], 2, "at least 16" },
        { ["--max-request-bytes", "10"], 2, "between 1024 and 16777216" },
        { ["--config", "/nonexistent/wheelwright.json"], 2, "does not exist" },
        { ["--db", "postgres:Host=127.0.0.1;Port=1;Timeout=1", "--urls", "http://127.0.0.1:0"], 1, "cannot start" },
        { ["--db", "sqlite:/proc/wheelwright/cloud.db", "--urls", "http://127.0.0.1:0"], 1, "cannot start" },
    };

    [Theory]
    [MemberData(nameof(BadCommands))]
    public void Each_server_command_failure_is_one_line_on_standard_error(string[] args, int exitCode, string message)
    {
        Cli.AssertFailure(Cli.Run(["server", .. args]), exitCode, "wheelwright server", message);
    }

    [Fact]
    public async Task The_server_command_serves_until_stopped()
    {
        var path = Cli.TempPath("cloud.db");
        using var stop = new CancellationTokenSource();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var run = Task.Run(() => CommandLine.Run(
            ["server", "--db", "sqlite:" + path, "--urls=http://127.0.0.1:0", "--log-level", "None", "--admin-key=a-key-of-sixteen-or-more"],
            TextReader.Null, stdout, stderr, stop.Token));
        while (!stdout.ToString().Contains("http://") && !run.IsCompleted)
        {
            await Task.Delay(20);
        }

        Assert.Equal("", stderr.ToString());
        var url = stdout.ToString().Split(' ').First(w => w.StartsWith("http://", StringComparison.Ordinal));
        using var http = new HttpClient { BaseAddress = new Uri(url) };
        Assert.Contains("ok", await http.GetStringAsync("health/ready"));
        stop.Cancel();
        Assert.Equal(0, await run);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
