using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;
using Wheelwright.Cloud;

namespace Wheelwright.Tests;

/// <summary>
/// Two players, each with a game process of their own, on one standalone server on PostgreSQL: both win Quest1
/// headless (the level's recorded demo run), submit their scores and read the same board in the same order.
/// </summary>
public sealed class TwoPlayerLeaderboardTests
{
    private static readonly TimeSpan ProcessPatience = TimeSpan.FromMinutes(3);

    [PostgresFact]
    public async Task Two_players_on_one_server_each_win_Quest1_and_see_each_other_on_the_board_in_order()
    {
        var folder = Directory.CreateTempSubdirectory("wheelwright-two-players-").FullName;
        var database = "wwtwo_" + Guid.NewGuid().ToString("N");
        var admin = PostgresFactAttribute.ConnectionString!;
        await Sql(admin, $"CREATE DATABASE {database}");
        Process? server = null;
        try
        {
            var connection = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ToString();
            server = Start(["server", "--db", "postgres:" + connection, "--urls", "http://127.0.0.1:0", "--seed", Asset("cloud", "seed.json"), "--log-level", "Warning"]);
            var url = await ServerUrl(server);
            var session = Path.Combine(folder, "session.json");
            await File.WriteAllTextAsync(session, Quest1Session(firstPlay: true));
            var replay = Path.Combine(folder, "replay.json");
            await File.WriteAllTextAsync(replay, Quest1Session(firstPlay: false));

            var one = await Player(url, folder, "Racer One");
            var two = await Player(url, folder, "Racer Two");
            var first = await Play(one, url, session);
            var second = await Play(two, url, session);
            // The first player looks again once the second has a score: a second win, the best of the two kept.
            var again = await Play(one, url, replay);

            var board = await Board(url, one);
            Assert.Equal(["Racer One", "Racer Two"], board.Select(e => e.DisplayName!).Order(StringComparer.Ordinal));
            Assert.True(board[0].StatValue >= board[1].StatValue, "the board is not in order of score");
            var expected = board.Select(e => (Place: (e.Position + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Name: e.DisplayName!)).ToList();

            Assert.Equal(["Racer One"], Rows(first).Select(r => r.Name));
            foreach (var (report, name) in new[] { (second, "Racer Two"), (again, "Racer One") })
            {
                Assert.True(report["win"]!.GetValue<bool>(), name + " did not win");
                var rows = Rows(report);
                Assert.Equal(expected, rows.Select(r => (r.Place, r.Name)));
                Assert.Equal(name, Assert.Single(rows, r => r.Own).Name);
                Assert.True(report["leaderboard"]!["shown"]!.GetValue<bool>());
            }
        }
        finally
        {
            if (server is { HasExited: false })
            {
                server.Kill(entireProcessTree: true);
                await server.WaitForExitAsync();
            }
            server?.Dispose();
            await Sql(admin, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    private sealed record PlayerFolder(string Data, string DeviceId);

    /// <summary>A data folder with an install id whose account already has a name, so no name popup waits.</summary>
    private static async Task<PlayerFolder> Player(string url, string folder, string name)
    {
        var id = Guid.NewGuid().ToString("N");
        var data = Path.Combine(folder, name.Replace(' ', '-'));
        Directory.CreateDirectory(data);
        await File.WriteAllTextAsync(Path.Combine(data, "device-id"), id);
        using var http = new HttpClient { BaseAddress = new Uri(url) };
        var client = new CloudClient(http);
        Assert.True((await client.LoginWithCustomIdAsync(new(id, true))).IsSuccess);
        Assert.True((await client.UpdateUserTitleDisplayNameAsync(new(name))).IsSuccess);
        return new PlayerFolder(data, id);
    }

    private static async Task<IReadOnlyList<Cloud.Contracts.PlayerLeaderboardEntry>> Board(string url, PlayerFolder player)
    {
        using var http = new HttpClient { BaseAddress = new Uri(url) };
        var client = new CloudClient(http);
        Assert.True((await client.LoginWithCustomIdAsync(new(player.DeviceId))).IsSuccess);
        var reply = await client.GetLeaderboardAsync(new("Quest1"));
        Assert.True(reply.IsSuccess);
        return reply.Value!.Leaderboard;
    }

    /// <summary>From the start scene: Quests, Quest1's card, Drive, the driving hint (the first time only), the demo run, then Submit.</summary>
    private static string Quest1Session(bool firstPlay)
    {
        var steps = new JsonArray
        {
            new JsonObject { ["frame"] = 300, ["click"] = "Quests" },
            // Quest1's card is the first of the grid; its Play button at 1280×720.
            new JsonObject { ["frame"] = 600, ["down"] = new JsonArray(151, 482) },
            new JsonObject { ["frame"] = 603, ["up"] = new JsonArray(151, 482) },
            new JsonObject { ["frame"] = 1100, ["click"] = "Drive  →" },
            new JsonObject { ["frame"] = 2900, ["click"] = "Submit" },
        };
        if (firstPlay) steps.Add(new JsonObject { ["frame"] = 1500, ["click"] = "Click anywhere to continue" });
        foreach (var step in JsonNode.Parse(File.ReadAllText(Asset("runs", "Quest1.json")))!.AsArray()) steps.Add(step!.DeepClone());
        return steps.ToJsonString();
    }

    /// <summary>
    /// One game process playing the session. Headless frames do not wait for the network: the frames after Submit
    /// (about 100 s of game time, a few seconds of real time) leave room for the replies to the submission, the
    /// poll and both tables.
    /// </summary>
    private static async Task<JsonObject> Play(PlayerFolder player, string url, string session)
    {
        using var game = Start(["--headless", "--data", player.Data, "--cloud", url, "--model", Asset("models", "Buggy.txt"), "--input", session, "--frames", "9000"]);
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(ProcessPatience);
        await game.WaitForExitAsync(timeout.Token);
        Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}: {await errors}");
        var report = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries).Last(l => l.StartsWith('{'));
        return JsonNode.Parse(report)!.AsObject();
    }

    private static List<(string Place, string Name, bool Own)> Rows(JsonObject report) =>
        report["leaderboard"]!["rows"]!.AsArray()
            .Select(r => (r!["place"]!.GetValue<string>(), r["name"]!.GetValue<string>(), r["own"]!.GetValue<bool>()))
            .ToList();

    private static Process Start(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "wheelwright.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
    }

    private static async Task<string> ServerUrl(Process server)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await server.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            var word = line.Split(' ').FirstOrDefault(w => w.StartsWith("http://", StringComparison.Ordinal));
            if (word is not null) return word;
        }
        throw new InvalidOperationException("the server stopped before it listened: " + await server.StandardError.ReadToEndAsync());
    }

    private static string Asset(params string[] parts) => Path.Combine([Wheelwright.Engine.AssetDatabase.FindDefaultRoot(), .. parts]);

    private static async Task Sql(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
