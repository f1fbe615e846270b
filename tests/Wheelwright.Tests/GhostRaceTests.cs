using System.Text.Json.Nodes;
using Wheelwright.Engine;
using Wheelwright.Game.Runs;

namespace Wheelwright.Tests;

/// <summary>Headless drives raced against a recorded run with --ghost.</summary>
public sealed class GhostRaceTests
{
    private static readonly string Assets = AssetDatabase.FindDefaultRoot();

    /// <summary>The Quest1 demo driven headless in a process of its own, optionally against a ghost; returns the last report line.</summary>
    private static JsonObject Drive(string folder, params string[] more)
    {
        var run = GameProcess.Run(null, [
            "--headless", "--data", Path.Combine(folder, "data-" + Guid.NewGuid().ToString("N")), "--scene", "Quest1",
            "--model", Path.Combine(Assets, "models", "Buggy.txt"), "--drive", "--input", Path.Combine(Assets, "runs", "Quest1.json"),
            "--frames", "1200", .. more]);
        Assert.True(run.Code == 0, run.Error);
        return JsonNode.Parse(run.Out.Trim().Split('\n')[^1])!.AsObject();
    }

    [Fact]
    public void A_demo_run_against_its_own_recording_is_level_and_against_a_slower_or_faster_one_ahead_or_behind()
    {
        string folder = Cli.TempPath("ghost");
        Directory.CreateDirectory(folder);
        string own = Path.Combine(folder, "Demo.run");
        Assert.Equal("WIN", (string?)Drive(folder, "--record", own)["state"]);
        var recording = RunRecordingSerializer.Read(File.ReadAllText(own));
        int finish = recording.FinishStep!.Value;

        foreach (var (name, shift, gap) in new[] { ("Demo", 0, "0.00 s, level with Demo"), ("Slower", 30, "-0.50 s ahead of Slower"), ("Faster", -75, "+1.25 s behind Faster") })
        {
            string path = Path.Combine(folder, name + ".run");
            if (shift != 0)
            {
                // The same drive, its finish moved: the ghost's time is its own finish, whatever the player does.
                var moved = RunRecordingSerializer.Read(File.ReadAllText(own));
                moved.FinishStep = finish + shift;
                while (moved.InputSteps < moved.FinishStep) moved.AddStep(0, 0, InputPresses.None);
                while (moved.Poses.Count * RunRecording.POSE_INTERVAL < moved.FinishStep) moved.Poses.Add(moved.Poses[^1]);
                File.WriteAllText(path, RunRecordingSerializer.Write(moved));
            }

            var report = Drive(folder, "--ghost", path);

            Assert.Equal("WIN", (string?)report["state"]);
            var ghost = report["ghost"]!.AsObject();
            Assert.Equal(name, (string?)ghost["name"]);
            Assert.Equal(finish + shift, (int?)ghost["finishStep"]);
            Assert.Equal(-shift, (int?)ghost["gapSteps"]);
            Assert.Equal(-shift / 60.0, (double)ghost["gapSeconds"]!, 3);
            Assert.Equal(gap, (string?)ghost["gap"]);
        }
    }

    [Fact]
    public void A_ghost_that_is_no_recording_or_of_another_level_says_why_and_exits_2()
    {
        string folder = Cli.TempPath("bad-ghost");
        Directory.CreateDirectory(folder);
        string own = Path.Combine(folder, "Demo.run");
        Drive(folder, "--record", own);
        var elsewhere = RunRecordingSerializer.Read(File.ReadAllText(own));
        elsewhere.LevelId = "Quest2";
        foreach (var (text, fragment) in new[] { ("not json", "not a run recording"), (RunRecordingSerializer.Write(elsewhere), "a run of Quest2, not of Quest1") })
        {
            string path = Path.Combine(folder, "bad.run");
            File.WriteAllText(path, text);
            var run = GameProcess.Run(null, "--headless", "--data", Path.Combine(folder, "data"), "--scene", "Quest1", "--frames", "5", "--ghost", path);
            Assert.Equal(2, run.Code);
            Assert.Contains("--ghost", run.Error);
            Assert.Contains(fragment, run.Error);
        }
    }
}
