namespace Wheelwright.Engine;

/// <summary>A named call scheduled on a component.</summary>
internal sealed class DelayedCall
{
    public DelayedCall(Component owner, string name, float due, float interval, Action action)
    {
        Owner = owner;
        Name = name;
        Due = due;
        Interval = interval;
        Action = action;
    }

    public Component Owner { get; }
    public string Name { get; }
    public float Due { get; set; }
    public float Interval { get; }
    public Action Action { get; }
    public bool Cancelled { get; set; }
}

/// <summary>The world's pending delayed calls, run after the update pass in game time.</summary>
internal sealed class DelayedCallList
{
    private readonly List<DelayedCall> _calls = new();
    private readonly List<DelayedCall> _batch = new();

    public void Add(DelayedCall call) => _calls.Add(call);

    public void Run(float now)
    {
        if (_calls.Count == 0) return;
        _batch.Clear();
        _batch.AddRange(_calls);
        foreach (var c in _batch)
        {
            if (c.Cancelled || c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            if (c.Due > now || !c.Owner.SceneObject.IsActiveAndLive) continue;
            if (c.Interval > 0) c.Due += c.Interval; else c.Cancelled = true;
            c.Action();
        }
        foreach (var c in _calls) if (c.Cancelled) c.Owner.ForgetDelayed(c);
        _calls.RemoveAll(static c => c.Cancelled);
    }
}
