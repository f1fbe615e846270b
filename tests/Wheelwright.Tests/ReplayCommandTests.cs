using System.Text.Json.Nodes;
using Wheelwright.Engine;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Runs;

namespace Wheelwright.Tests;

public sealed class ReplayCommandTests
{
    private static readonly string Assets = AssetDatabase.FindDefaultRoot();

    public static TheoryData<string> DemoRuns() => new() { "Quest1", "Quest2", "Quest3", "Quest4", "Quest5", "Adventure" };

    /// <summary>Plays a demo run headless in a process of its own and returns its report and the recording it wrote.</summary>
    private static (JsonObject Report, string RecordingPath) PlayLive(string level, string folder)
    {
        string recording = Path.Combine(folder, level + ".run");
        var live = GameProcess.Run(null, "--headless", "--data", Path.Combine(folder, "data"), "--scene", level,
            "--model", Path.Combine(Assets, "models", "Buggy.txt"), "--drive", "--input", Path.Combine(Assets, "runs", level + ".json"),
            "--frames", "3600", "--record", recording);
        Assert.True(live.Code == 0, live.Error);
        var report = JsonNode.Parse(live.Out.Trim().Split('\n')[^1])!.AsObject();
        Assert.Equal("WIN", (string?)report["state"]);
        return (report, recording);
    }

    [Theory]
    [MemberData(nameof(DemoRuns))]
    public void A_demo_run_recorded_in_one_process_replays_in_another_to_the_same_step_time_and_score(string level)
    {
        string folder = Cli.TempPath(level);
        Directory.CreateDirectory(folder);
        var (report, path) = PlayLive(level, folder);

        var replay = GameProcess.Run(null, "replay", path);

        Assert.True(replay.Code == 0, replay.Error);
        var result = JsonNode.Parse(replay.Out)!.AsObject();
        var recorded = RunRecordingSerializer.Read(File.ReadAllText(path));
        Assert.True((bool)result["finished"]!, (string?)result["refusal"]);
        Assert.Equal(recorded.FinishStep, (int?)result["finishStep"]);
        Assert.Equal(recorded.Score, (double?)result["score"]);
        Assert.True((bool)result["matchesClaim"]!);
        Assert.Equal((double)report["playTimeSeconds"]!, (double)result["playTimeSeconds"]!, 3);
        Assert.Equal((double)report["score"]!, (double)result["score"]!, 3);
    }

    [Fact]
    public void A_vehicle_with_more_boosters_than_the_stock_holds_and_an_unknown_level_do_not_finish_and_say_why()
    {
        string folder = Cli.TempPath("tampered");
        Directory.CreateDirectory(folder);
        var (_, path) = PlayLive("Quest1", folder);
        var recording = RunRecordingSerializer.Read(File.ReadAllText(path));
        var vehicle = ModelSerializer.DeserializeModel(recording.Vehicle);
        // The quest's stock holds two boosters.
        for (int i = 0; i < 3; i++) vehicle.Items.Add(new SavedItem { ItemId = "Booster", Position = new SavedVector(i - 1m, 1m, -1.5m) });
        recording.Vehicle = ModelSerializer.SerializeModel(vehicle);
        var boosted = RunRecordingSerializer.Write(recording);
        recording.LevelId = "Quest9";
        var elsewhere = RunRecordingSerializer.Write(recording);

        foreach (var (text, reason) in new[] { (boosted, "stock"), (elsewhere, "no level Quest9") })
        {
            var replay = GameProcess.Run(text, "replay", "-");
            Assert.True(replay.Code == 0, replay.Error);
            var result = JsonNode.Parse(replay.Out)!.AsObject();
            Assert.False((bool)result["finished"]!);
            Assert.Null((int?)result["finishStep"]);
            Assert.False((bool)result["matchesClaim"]!);
            Assert.Contains(reason, (string?)result["refusal"]);
        }
    }

    [Fact]
    public void Runs_one_a_line_replay_in_one_process_each_as_it_would_alone_and_a_line_that_is_no_recording_is_answered()
    {
        string folder = Cli.TempPath("each-line");
        Directory.CreateDirectory(folder);
        string quest1 = File.ReadAllText(PlayLive("Quest1", folder).RecordingPath);
        string quest5 = File.ReadAllText(PlayLive("Quest5", folder).RecordingPath);

        var replay = GameProcess.Run(string.Join('\n', quest5, "not json", quest1, quest5) + "\n", "replay", "-", "--each-line");

        Assert.True(replay.Code == 0, replay.Error);
        var results = replay.Out.Trim().Split('\n').Select(l => JsonNode.Parse(l)!.AsObject()).ToArray();
        Assert.Equal(4, results.Length);
        Assert.False((bool)results[1]["finished"]!);
        Assert.Contains("not a run recording", (string?)results[1]["refusal"]);
        foreach (var (result, level) in new[] { (results[0], "Quest5"), (results[2], "Quest1"), (results[3], "Quest5") })
        {
            Assert.Equal(level, (string?)result["levelId"]);
            Assert.True((bool)result["matchesClaim"]!, (string?)result["refusal"]);
        }
    }

    [Theory]
    [InlineData("not json", "not a run recording")]
    [InlineData("{\"version\":9}", "version 9")]
    [InlineData("{\"version\":1,\"levelId\":\"Quest1\",\"stepsPerSecond\":60}", "vehicle")]
    public void What_is_not_a_recording_is_one_line_and_exit_2(string stdin, string fragment)
    {
        Cli.AssertFailure(Cli.RunWithInput(stdin, "replay", "-"), 2, "wheelwright replay", fragment);
    }

    [Fact]
    public void A_file_that_is_not_there_is_one_line_and_exit_2()
    {
        Cli.AssertFailure(Cli.Run("replay", Cli.TempPath("none.run")), 2, "wheelwright replay", "no such file");
    }
}
