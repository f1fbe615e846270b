namespace Wheelwright.Engine;

/// <summary>
/// Frame timing of a world. Game time advances with the physics steps taken: during a step <see cref="Time"/> is the
/// time the step starts from and <see cref="DeltaTime"/> the fixed step; in the update it is the time stepped plus
/// what waits for the next step.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 1f / 60f;
    private int _maxPhysicsStepsPerFrame = 4;

    /// <summary>Scaled seconds of the current frame (the fixed step inside physics steps).</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public float Time => (float)TimeAsDouble;
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    // Kept in double so long sessions do not lose the small per-frame steps.
    public double TimeAsDouble { get; internal set; }
    public double UnscaledTimeAsDouble { get; internal set; }
    public long FrameCount { get; internal set; }
    public long PhysicsStepCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Multiplier on game time; 0 pauses physics and scaled waits.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number of at least 0.");
            _timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || value > 0.1f) throw new ArgumentOutOfRangeException(nameof(value), value, "Fixed step must be above 0 and at most 0.1 s.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Longest real frame time taken into account; a longer stall is not caught up.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// Cap on fixed steps per frame, so a slow frame cannot spiral into slower ones. Time the cap leaves out is not
    /// game time: with 4 steps of 1/60 s, below 15 frames a second the game runs slower rather than further behind.
    /// </summary>
    public int MaxPhysicsStepsPerFrame
    {
        get => _maxPhysicsStepsPerFrame;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "At least one step per frame.");
            _maxPhysicsStepsPerFrame = value;
        }
    }

    /// <summary>Frames that ran out of catch-up steps and left the rest of their time out.</summary>
    public long CappedFrameCount { get; internal set; }
}
