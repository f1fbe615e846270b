using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server;
using Wheelwright.Engine;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Runs;

namespace Wheelwright.Tests;

/// <summary>Quest scores sent with their runs to a real server on SQLite that replays them with the game.</summary>
public sealed class RunVerificationTests : IAsyncLifetime
{
    private static readonly string Assets = AssetDatabase.FindDefaultRoot();

    private readonly string _folder = Path.GetDirectoryName(Cli.TempPath("x"))!;
    private readonly ReplayRunVerifier _verifier = new(new AssetDatabase(Assets), [GameProcess.Program]);
    private CloudServerHandle _server = null!;
    private RunRecording _run = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await Start(verify: true, "verified.db");
        // The Quest1 demo, played and recorded by the game in a process of its own.
        string path = Path.Combine(_folder, "Quest1.run");
        var live = GameProcess.Run(null, "--headless", "--data", Path.Combine(_folder, "data"), "--scene", "Quest1",
            "--model", Path.Combine(Assets, "models", "Buggy.txt"), "--drive", "--input", Path.Combine(Assets, "runs", "Quest1.json"),
            "--frames", "1200", "--record", path);
        Assert.True(live.Code == 0, live.Error);
        _run = RunRecordingSerializer.Read(await File.ReadAllTextAsync(path));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _verifier.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private Task<CloudServerHandle> Start(bool verify, string database) => CloudServerHost.StartAsync(new CloudServerSettings
    {
        Database = "sqlite:" + Path.Combine(_folder, database),
        Urls = "http://127.0.0.1:0",
        SeedFile = Path.Combine(Assets, "cloud", "seed.json"),
        RequestLog = false,
        PasswordHashIterations = 1000,
        VerifyRuns = verify,
        RunVerifier = verify ? _verifier : null,
        Logging = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance,
    });

    private static async Task<CloudClient> PlayerAsync(CloudServerHandle server)
    {
        var client = new CloudClient(new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromMinutes(2) });
        var login = await client.LoginWithCustomIdAsync(new(Guid.NewGuid().ToString("N"), CreateAccount: true));
        Assert.True(login.IsSuccess, login.Error?.FullReport);
        return client;
    }

    private int Earned => ReplayRunVerifier.LeaderboardValue(_run.Score!.Value);

    private static async Task<int?> StoredAsync(CloudClient client) =>
        (await client.GetPlayerStatisticsAsync(new(["Quest1"]))).Value!.Statistics.SingleOrDefault()?.Value;

    [Fact]
    public async Task An_honest_run_is_stored_with_what_its_replay_earned_and_a_better_claim_is_stored_as_the_replay_earned()
    {
        var honest = await PlayerAsync(_server);
        var result = await honest.SubmitRunAsync(new("Quest1", Earned, RunRecordingSerializer.Write(_run)));
        Assert.True(result.IsSuccess, result.Error?.FullReport);
        Assert.Equal(new SubmitRunResult(Earned, true), result.Value);
        Assert.Equal(Earned, await StoredAsync(honest));

        // The same run claiming a far better time and score than it earned.
        int earned = Earned;
        var boaster = await PlayerAsync(_server);
        _run.Score *= 3;
        _run.FinishStep /= 3;
        var claimed = await boaster.SubmitRunAsync(new("Quest1", ReplayRunVerifier.LeaderboardValue(_run.Score!.Value), RunRecordingSerializer.Write(_run)));
        Assert.True(claimed.IsSuccess, claimed.Error?.FullReport);
        Assert.Equal(new SubmitRunResult(earned, true), claimed.Value);
        Assert.Equal(earned, await StoredAsync(boaster));
    }

    [Fact]
    public async Task An_honest_run_is_handed_out_to_race_and_one_claiming_more_than_its_replay_bore_out_is_not()
    {
        var honest = await PlayerAsync(_server);
        string text = RunRecordingSerializer.Write(_run);
        Assert.True((await honest.SubmitRunAsync(new("Quest1", Earned, text))).IsSuccess);
        var boaster = await PlayerAsync(_server);
        Assert.True((await boaster.SubmitRunAsync(new("Quest1", Earned + 1000, text))).IsSuccess);
        // The score it earned, but half a second faster than its replay finishes: a ghost would race that false finish.
        var hurried = await PlayerAsync(_server);
        var faster = RunRecordingSerializer.Read(text);
        faster.FinishStep -= 30;
        Assert.Equal(new SubmitRunResult(Earned, true), (await hurried.SubmitRunAsync(new("Quest1", Earned, RunRecordingSerializer.Write(faster)))).Value);
        var ids = (await honest.GetLeaderboardAsync(new("Quest1"))).Value!.Leaderboard.Select(e => e.PlayerId).ToList();

        var honestId = (await honest.GetLeaderboardAroundPlayerAsync(new("Quest1", 1))).Value!.Leaderboard.Single().PlayerId;

        Assert.Equal([honestId], (await boaster.GetLeaderboardRunsAsync(new("Quest1", ids))).Value!.PlayerIds);
        var kept = (await boaster.GetRunAsync(new("Quest1", honestId))).Value!;
        Assert.Equal(Earned, kept.StatValue);
        Assert.Equal(text, kept.Recording);
        Assert.Equal(_run.FinishStep, RunRecordingSerializer.Read(kept.Recording).FinishStep);
        Assert.Equal(3, ids.Count);
        foreach (var other in ids.Where(id => id != honestId))
            Assert.Equal((int)CloudErrorCode.NotFound, (await honest.GetRunAsync(new("Quest1", other))).Error!.Code);
    }

    public static TheoryData<string> Tampered() => new() { "changed input", "extra boosters", "a part the stock has none of", "another level", "no run" };

    [Theory]
    [MemberData(nameof(Tampered))]
    public async Task A_tampered_run_or_a_score_without_its_run_is_refused_with_its_own_code_and_nothing_is_stored(string tampering)
    {
        var cheat = await PlayerAsync(_server);
        switch (tampering)
        {
            case "changed input":
                // Let go of the throttle after two seconds: the car never reaches the goal.
                var input = _run.Input.ToList();
                _run.Input.Clear();
                _run.Input.Add(new InputRun(120, RunInput.SCALE, 0, InputPresses.None));
                _run.Input.Add(new InputRun(input.Sum(r => r.Steps) - 120, 0, 0, InputPresses.None));
                break;
            case "extra boosters":
                var vehicle = ModelSerializer.DeserializeModel(_run.Vehicle);
                for (int i = 0; i < 3; i++) vehicle.Items.Add(new SavedItem { ItemId = "Booster", Position = new SavedVector(i - 1m, 1m, -1.5m) });
                _run.Vehicle = ModelSerializer.SerializeModel(vehicle);
                break;
            case "a part the stock has none of":
                var monster = ModelSerializer.DeserializeModel(_run.Vehicle);
                monster.Items.Add(new SavedItem { ItemId = "MonsterWheel", Position = new SavedVector(0m, 1m, -1.5m) });
                _run.Vehicle = ModelSerializer.SerializeModel(monster);
                break;
            case "another level":
                _run.LevelId = "Quest2";
                break;
        }
        var error = tampering == "no run"
            ? (await cheat.UpdatePlayerStatisticsAsync(new([new StatisticUpdate("Quest1", Earned)]))).Error
            : (await cheat.SubmitRunAsync(new("Quest1", Earned, RunRecordingSerializer.Write(_run)))).Error;

        Assert.NotNull(error);
        Assert.Equal((int)CloudErrorCode.RunNotVerified, error.Code);
        Assert.Equal(422, error.HttpStatus);
        Assert.Null(await StoredAsync(cheat));
    }

    [Fact]
    public async Task With_verification_off_a_run_is_stored_as_claimed()
    {
        await using var unverified = await Start(verify: false, "unverified.db");
        var player = await PlayerAsync(unverified);
        var result = await player.SubmitRunAsync(new("Quest1", 42, "anything"));
        Assert.True(result.IsSuccess, result.Error?.FullReport);
        Assert.Equal(new SubmitRunResult(42, false), result.Value);
        Assert.Equal(42, await StoredAsync(player));
        Assert.True((await player.UpdatePlayerStatisticsAsync(new([new StatisticUpdate("Quest1", 50)]))).IsSuccess);
        Assert.Equal(50, await StoredAsync(player));
    }
}
