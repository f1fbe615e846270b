using System.Collections;

namespace Wheelwright.Engine;

/// <summary>A running frame routine. Yield <c>null</c> for the next frame, or one of the waits in <see cref="Wait"/>,
/// another <see cref="IEnumerator"/> (runs nested) or a <see cref="Routine"/> (waits for it to end).</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal long ResumeFrame;
    internal float ResumeTime;
    internal RoutineScheduler? Scheduler;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>Waits a routine can yield.</summary>
public static class Wait
{
    /// <summary>Resume at the end of this frame, after rendering.</summary>
    public static readonly object EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume after this many seconds of scaled game time (never at time scale 0).</summary>
    public static object Seconds(float seconds) => new SecondsWait(seconds, false);

    /// <summary>Resume after this many seconds of real time.</summary>
    public static object RealSeconds(float seconds) => new SecondsWait(seconds, true);

    /// <summary>Resume on the first frame the condition holds.</summary>
    public static object Until(Func<bool> condition) => new UntilWait(condition ?? throw new ArgumentNullException(nameof(condition)));

    internal sealed class EndOfFrameWait;
    internal sealed record SecondsWait(float Seconds, bool Realtime);
    internal sealed record UntilWait(Func<bool> Condition);
}
