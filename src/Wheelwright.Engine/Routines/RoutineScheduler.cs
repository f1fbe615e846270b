using System.Collections;

namespace Wheelwright.Engine;

/// <summary>Steps the world's routines at their wait points.</summary>
internal sealed class RoutineScheduler
{
    private readonly GameWorld _world;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _batch = new();

    public RoutineScheduler(GameWorld world) => _world = world;

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body) { Scheduler = this };
        _routines.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines) if (ReferenceEquals(r.Owner, owner)) r.IsRunning = false;
    }

    public void ResumeAfterUpdate() => Resume(endOfFrame: false);
    public void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        if (_routines.Count == 0) return;
        _batch.Clear();
        _batch.AddRange(_routines);
        foreach (var r in _batch)
        {
            if (!r.IsRunning) continue;
            if (IsReady(r, endOfFrame)) Advance(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool IsReady(Routine r, bool endOfFrame)
    {
        var t = _world.Time;
        switch (r.Waiting)
        {
            case Wait.EndOfFrameWait: return endOfFrame;
            case null: return !endOfFrame && t.FrameCount >= r.ResumeFrame;
            case Wait.SecondsWait s: return !endOfFrame && (s.Realtime ? t.UnscaledTime : t.Time) >= r.ResumeTime;
            case Wait.UntilWait u: return !endOfFrame && t.FrameCount >= r.ResumeFrame && u.Condition();
            case Routine other: return !endOfFrame && !other.IsRunning;
            default: return !endOfFrame;
        }
    }

    /// <summary>Runs the routine until its next wait, descending into nested routines.</summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.Owner.IsDestroyed || !r.Owner.SceneObject.IsActiveAndLive) { r.IsRunning = false; return; }
            if (r.Stack.Count == 0) { r.IsRunning = false; return; }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch
            {
                r.IsRunning = false;
                throw;
            }
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
            r.Waiting = y;
            var t = _world.Time;
            r.ResumeFrame = _world.InFrame ? t.FrameCount + 1 : t.FrameCount;
            if (y is Wait.SecondsWait s) r.ResumeTime = (s.Realtime ? t.UnscaledTime : t.Time) + s.Seconds;
            if (y is Wait.UntilWait u && u.Condition()) continue;
            if (y is Routine other && !other.IsRunning) continue;
            return;
        }
    }
}
