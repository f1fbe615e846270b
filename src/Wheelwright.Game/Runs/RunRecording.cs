namespace Wheelwright.Game.Runs;

/// <summary>
/// One drive of a level: the vehicle as stored text, the level, the driver's input for every physics step from "Go !"
/// on, the main body's pose every <see cref="POSE_INTERVAL"/> steps, and what the run claims to have achieved.
/// </summary>
public sealed class RunRecording
{
    /// <summary>The format version every writer uses.</summary>
    public const int CURRENT_VERSION = 1;

    /// <summary>Physics steps a second the recording was made at; a replay at another rate would not be the same run.</summary>
    public const int STEPS_PER_SECOND = 60;

    /// <summary>Steps between two poses: ten a second.</summary>
    public const int POSE_INTERVAL = 6;

    /// <summary>The longest run a recording may hold: ten minutes.</summary>
    public const int MAX_STEPS = STEPS_PER_SECOND * 600;

    public int Version { get; set; } = CURRENT_VERSION;

    public string LevelId { get; set; } = "";

    /// <summary>The vehicle as <see cref="CarSave.ModelSerializer"/> stores it.</summary>
    public string Vehicle { get; set; } = "";

    /// <summary>Steps from "Go !" to the win, when the run was won.</summary>
    public int? FinishStep { get; set; }

    /// <summary>The score the run was won with.</summary>
    public double? Score { get; set; }

    /// <summary>Throttle, steer and presses step by step, run-length coded; the first run starts at "Go !".</summary>
    public List<InputRun> Input { get; } = new();

    /// <summary>The main body's pose at "Go !" and every <see cref="POSE_INTERVAL"/> steps after.</summary>
    public List<RunPose> Poses { get; } = new();

    /// <summary>Steps the input covers.</summary>
    public int InputSteps => Input.Sum(r => r.Steps);

    /// <summary>Adds one step's input, extending the last run when nothing changed.</summary>
    public void AddStep(int throttle, int steer, InputPresses presses)
    {
        if (presses == InputPresses.None && Input.Count > 0 && Input[^1] is var last && last.Throttle == throttle && last.Steer == steer)
        {
            Input[^1] = last with { Steps = last.Steps + 1 };
            return;
        }
        Input.Add(new InputRun(1, throttle, steer, presses));
    }

    /// <summary>The input of step <paramref name="step"/> counted from "Go !"; past the end, no input.</summary>
    public (int Throttle, int Steer, InputPresses Presses) StepAt(int step)
    {
        int start = 0;
        foreach (var run in Input)
        {
            if (step < start + run.Steps) return (run.Throttle, run.Steer, step == start ? run.Presses : InputPresses.None);
            start += run.Steps;
        }
        return (0, 0, InputPresses.None);
    }

    /// <summary>Seconds of play <paramref name="steps"/> physics steps make.</summary>
    public static TimeSpan PlayTime(int steps) => TimeSpan.FromSeconds(steps / (double)STEPS_PER_SECOND);
}
