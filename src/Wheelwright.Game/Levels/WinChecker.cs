using Wheelwright.Engine;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Levels;

/// <summary>
/// Decides when a level is won and what the run scored. Play time is game time from the start of driving, so a
/// paused game (a tutorial hint, the pause dialog) does not count against the player; it is counted in physics
/// steps, so a replay of the run takes exactly as long.
/// </summary>
public abstract class WinChecker : Component
{
    /// <summary>Game time (seconds) at which driving started.</summary>
    public double playStartTime;

    /// <summary>The physics step at which driving started.</summary>
    public long playStartStep;

    public event Win? OnWin;

    protected override void OnCreated() => GameEvents.StartDrive += OnStartDrive;

    protected override void OnDestroyed() => GameEvents.StartDrive -= OnStartDrive;

    public virtual void OnStartDrive()
    {
        playStartTime = Time.TimeAsDouble;
        playStartStep = Time.PhysicsStepCount;
    }

    /// <summary>Physics steps since driving started.</summary>
    public long PlaySteps => Math.Max(0, Time.PhysicsStepCount - playStartStep);

    /// <summary>Time since driving started.</summary>
    protected TimeSpan PlayTime => TimeSpan.FromSeconds(PlaySteps * (double)Time.FixedDeltaTime);

    public abstract GameStats createGameStats();

    /// <summary>Raises <see cref="OnWin"/>; the stats are built only when someone listens.</summary>
    public void DoWin()
    {
        if (OnWin is not { } win) return;
        win(createGameStats());
    }
}
