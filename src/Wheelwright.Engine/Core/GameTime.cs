namespace Wheelwright.Engine;

/// <summary>Frame timing of a world. During physics steps <see cref="DeltaTime"/> is the fixed step.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 1f / 60f;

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

    /// <summary>Cap on fixed steps per frame, so a slow frame cannot spiral into slower ones.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;
}
