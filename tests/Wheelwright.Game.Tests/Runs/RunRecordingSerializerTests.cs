using System.Numerics;
using System.Text.Json;
using Wheelwright.Game.Runs;
using Wheelwright.Game.Tests.CarSave;
using Xunit;

namespace Wheelwright.Game.Tests.Runs;

public class RunRecordingSerializerTests
{
    private const string VEHICLE = "{\"version\":5,\"id\":\"m-1\",\"compressedModelData\":\"x\",\"creatorDisplayName\":null,\"modelHash\":\"h\"}";

    // Full throttle for 120 steps, then a boost press and a right steer for 30, then fire and let go for 10; throttle
    // and steer as changes from the run before.
    private const string INPUT = "[120,100,0,0, 30,0,50,1, 10,-100,-50,2]";

    // Two poses: the first as is, the second as a difference from it.
    private const string POSES = "[100,50,-200,0,0,0,1000, 1,0,25,0,707,0,-293]";

    private static string Text(string version = "1", string levelId = "\"Quest1\"", string stepsPerSecond = "60",
        string finishStep = "155", string score = "1234.5", string? payload = null) =>
        "{\"version\":" + version + ",\"levelId\":" + levelId + ",\"stepsPerSecond\":" + stepsPerSecond +
        ",\"finishStep\":" + finishStep + ",\"score\":" + score + ",\"vehicle\":" + JsonSerializer.Serialize(VEHICLE) +
        ",\"run\":\"" + StoredText.Compress(payload ?? "{\"input\":" + INPUT + ",\"poses\":" + POSES + "}") + "\"}";

    [Fact]
    public void A_hand_made_text_reads_with_its_runs_and_poses_summed_from_their_differences()
    {
        var run = RunRecordingSerializer.Read(Text());

        Assert.Equal(1, run.Version);
        Assert.Equal("Quest1", run.LevelId);
        Assert.Equal(VEHICLE, run.Vehicle);
        Assert.Equal(155, run.FinishStep);
        Assert.Equal(1234.5, run.Score);
        Assert.Equal(
            [new InputRun(120, 100, 0, InputPresses.None), new InputRun(30, 100, 50, InputPresses.Boost), new InputRun(10, 0, 0, InputPresses.Fire)],
            run.Input);
        Assert.Equal(160, run.InputSteps);
        Assert.Equal([new RunPose(100, 50, -200, 0, 0, 0, 1000), new RunPose(101, 50, -175, 0, 707, 0, 707)], run.Poses);
        Assert.Equal(new Vector3(1.01f, 0.5f, -1.75f), run.Poses[1].Position);
        Assert.Equal(MathF.PI / 2, 2 * MathF.Acos(run.Poses[1].Rotation.W), 3);
    }

    [Fact]
    public void Each_step_has_its_input_and_a_press_only_on_the_first_step_of_its_run()
    {
        var run = RunRecordingSerializer.Read(Text());

        Assert.Equal((100, 0, InputPresses.None), run.StepAt(0));
        Assert.Equal((100, 0, InputPresses.None), run.StepAt(119));
        Assert.Equal((100, 50, InputPresses.Boost), run.StepAt(120));
        Assert.Equal((100, 50, InputPresses.None), run.StepAt(121));
        Assert.Equal((0, 0, InputPresses.Fire), run.StepAt(150));
        Assert.Equal((0, 0, InputPresses.None), run.StepAt(160));
    }

    [Fact]
    public void Steps_added_one_by_one_join_runs_until_the_input_changes_or_a_button_is_pressed()
    {
        var run = new RunRecording();
        for (int i = 0; i < 5; i++) run.AddStep(100, 0, InputPresses.None);
        run.AddStep(100, 0, InputPresses.Fire);
        run.AddStep(100, 0, InputPresses.None);
        run.AddStep(-3, 7, InputPresses.None);

        Assert.Equal([new InputRun(5, 100, 0, InputPresses.None), new InputRun(2, 100, 0, InputPresses.Fire), new InputRun(1, -3, 7, InputPresses.None)], run.Input);
    }

    [Fact]
    public void What_is_written_reads_back_the_same_and_a_run_without_a_finish_keeps_none()
    {
        var run = new RunRecording { LevelId = "Quest4", Vehicle = VEHICLE, FinishStep = 3, Score = 0.1 + 0.2 };
        run.AddStep(100, -100, InputPresses.Boost | InputPresses.Fire);
        run.AddStep(-50, 1, InputPresses.None);
        run.AddStep(-50, 1, InputPresses.None);
        for (int i = 0; i < 4; i++) run.AddStep(0, 0, InputPresses.None);
        run.Poses.Add(RunPose.From(new Vector3(-3.5f, 0.25f, 1200f), Quaternion.CreateFromYawPitchRoll(1f, 0.2f, -0.1f)));
        run.Poses.Add(RunPose.From(new Vector3(-3.4f, 0.2f, 1201f), Quaternion.Identity));

        var back = RunRecordingSerializer.Read(RunRecordingSerializer.Write(run));
        Assert.Equal(run.LevelId, back.LevelId);
        Assert.Equal(run.Vehicle, back.Vehicle);
        Assert.Equal(3, back.FinishStep);
        Assert.Equal(0.1 + 0.2, back.Score);
        Assert.Equal(run.Input, back.Input);
        Assert.Equal(run.Poses, back.Poses);

        var unfinished = RunRecordingSerializer.Read(RunRecordingSerializer.Write(new RunRecording { LevelId = "Quest1", Vehicle = VEHICLE, Input = { new InputRun(1, 0, 0, 0) } }));
        Assert.Null(unfinished.FinishStep);
        Assert.Null(unfinished.Score);
    }

    [Fact]
    public void A_minute_of_steering_that_changes_every_step_with_its_poses_stays_well_under_twenty_kilobytes()
    {
        var run = new RunRecording { LevelId = "Quest5", Vehicle = File.ReadAllText(Path.Combine(Car.GameContent.AssetsRoot, "models", "Buggy.txt")), FinishStep = 3600 };
        for (int step = 0; step < 3600; step++)
        {
            // A hand on the wheel: steering swings back and forth, throttle eases on and off.
            run.AddStep(RunInput.ToUnits(MathF.Sin(step / 40f)), RunInput.ToUnits(0.6f * MathF.Sin(step / 23f)), step % 400 == 0 ? InputPresses.Fire : 0);
            if (step % RunRecording.POSE_INTERVAL == 0)
                run.Poses.Add(RunPose.From(new Vector3(MathF.Sin(step / 300f) * 80f, 1f + MathF.Sin(step / 50f), step * 0.4f), Quaternion.CreateFromYawPitchRoll(step / 300f, 0.05f * MathF.Sin(step / 17f), 0f)));
        }

        int bytes = System.Text.Encoding.UTF8.GetByteCount(RunRecordingSerializer.Write(run));
        Assert.True(bytes < 12000, $"a minute's recording takes {bytes} bytes");
    }

    public static TheoryData<string, string, string> Refused() => new()
    {
        // case, text, words the message must hold
        { "not an object", "[1]", "JSON object" },
        { "no version", "{\"levelId\":\"Quest1\"}", "version" },
        { "version 0", Text(version: "0"), "version" },
        { "another step rate", Text(stepsPerSecond: "50"), "stepsPerSecond" },
        { "level not a text", Text(levelId: "7"), "levelId" },
        { "empty level", Text(levelId: "\"\""), "levelId" },
        { "score not a number", Text(score: "\"lots\""), "score" },
        { "finish beyond the input", Text(finishStep: "161"), "finishStep" },
        { "negative finish", Text(finishStep: "-1"), "finishStep" },
        { "no input", Text(payload: "{\"input\":[],\"poses\":[]}"), "input" },
        { "a run of no steps", Text(payload: "{\"input\":[0,0,0,0],\"poses\":[]}"), "input run 0" },
        { "throttle beyond full", Text(payload: "{\"input\":[5,100,0,0, 5,1,0,0],\"poses\":[]}"), "input run 1" },
        { "an unknown button", Text(payload: "{\"input\":[5,0,0,4],\"poses\":[]}"), "input run 0" },
        { "a run of three numbers", Text(payload: "{\"input\":[5,0,0],\"poses\":[]}"), "input must hold 4" },
        { "a fraction", Text(payload: "{\"input\":[5,0.5,0,0],\"poses\":[]}"), "0.5" },
        { "more than ten minutes", Text(finishStep: "null", payload: "{\"input\":[36000,0,0,0, 1,0,0,0],\"poses\":[]}"), "36000" },
        { "more poses than steps", Text(finishStep: "6", payload: "{\"input\":[6,0,0,0],\"poses\":[0,0,0,0,0,0,1, 0,0,0,0,0,0,0, 0,0,0,0,0,0,0]}"), "poses" },
        { "a pose of six numbers", Text(finishStep: "6", payload: "{\"input\":[6,0,0,0],\"poses\":[0,0,0,0,0,0]}"), "poses must hold 7" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_text_that_could_not_have_been_played_is_refused_with_the_member_named(string @case, string text, string named)
    {
        var error = Assert.ThrowsAny<Exception>(() => RunRecordingSerializer.Read(text));
        Assert.True(error is InvalidDataException, $"{@case}: {error.GetType().Name}");
        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void A_newer_version_is_refused_before_anything_else_is_read_and_broken_texts_say_what_broke()
    {
        Assert.Equal(2, Assert.Throws<UnsupportedRunVersion>(() => RunRecordingSerializer.Read("{\"version\":2,\"run\":12}")).Version);
        Assert.ThrowsAny<JsonException>(() => RunRecordingSerializer.Read("{\"version\":1,"));
        Assert.Throws<FormatException>(() => RunRecordingSerializer.Read(Text().Replace("\"run\":\"", "\"run\":\"*")));
    }
}
