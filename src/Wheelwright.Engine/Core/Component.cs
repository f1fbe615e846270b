using System.Collections;

namespace Wheelwright.Engine;

/// <summary>
/// Behaviour attached to a scene object. Calls arrive in this order: created (once, when the object first
/// becomes active in a live scene), enabled, first frame (before the first update), update, late update,
/// physics step, disabled, destroyed; plus application pause and quit.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    internal bool LifecycleCreated;
    internal bool LifecycleEnabled;
    internal bool FirstFrameDone;
    internal bool FirstFramePending;
    internal int[] PhaseSlots = { -1, -1, -1 };
    internal GameWorld? RegisteredWorld;
    private List<DelayedCall>? _delayedCalls;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    internal SceneObject? SceneObjectOrNull => _sceneObject;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public GameWorld World => _sceneObject?.World ?? RegisteredWorld ?? GameWorld.Current ?? throw new InvalidOperationException("No game world is running.");
    public GameTime Time => World.Time;

    /// <summary>Enabled components get updates; switching calls enabled/disabled when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is null || !_sceneObject.IsActiveAndLive || IsDestroyed) return;
            if (value) ActivateLifecycle(); else DisableNow();
        }
    }

    /// <summary>Enabled, and its object active in a live scene.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject is { IsActiveAndLive: true };

    // ---- lifecycle hooks, in the order they run ----
    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    // The loop calls hooks through these, so overrides stay protected in every assembly.
    internal void CallFirstFrame() => OnFirstFrame();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallApplicationQuit() => OnApplicationQuit();

    // ---- shortcuts ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInHierarchy<T>() where T : class => SceneObject.GetComponentInHierarchy<T>();
    public List<T> GetComponentsInHierarchy<T>() where T : class => SceneObject.GetComponentsInHierarchy<T>();

    /// <summary>Destroys this component only.</summary>
    public void Destroy()
    {
        if (IsDestroyed || _sceneObject is null) return;
        bool wasActive = _sceneObject.IsActiveAndLive;
        DestroyFromObject(wasActive, _sceneObject.IsLive);
        _sceneObject.RemoveComponentEntry(this);
    }

    // ---- frame routines ----

    /// <summary>Starts a resumable routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabledForRoutines)
            throw new InvalidOperationException($"Routine cannot start on '{(_sceneObject?.Name ?? GetType().Name)}': the object is inactive.");
        return World.Routines.Start(this, routine);
    }

    private bool IsActiveAndEnabledForRoutines => !IsDestroyed && _sceneObject is { IsActiveAndLive: true };

    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => _sceneObject?.World?.Routines.StopAll(this);

    // ---- named delayed calls ----

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delaySeconds"/> of game time.</summary>
    public void Schedule(string name, float delaySeconds, Action action) => AddDelayed(name, delaySeconds, -1f, action);

    /// <summary>Runs <paramref name="action"/> after a delay and then every <paramref name="intervalSeconds"/>.</summary>
    public void ScheduleRepeating(string name, float delaySeconds, float intervalSeconds, Action action)
    {
        if (intervalSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(intervalSeconds), "Repeat interval must be positive.");
        AddDelayed(name, delaySeconds, intervalSeconds, action);
    }

    public bool IsScheduled(string name) => _delayedCalls?.Exists(d => d.Name == name && !d.Cancelled) ?? false;
    public bool IsAnyScheduled() => _delayedCalls?.Exists(d => !d.Cancelled) ?? false;

    public void CancelScheduled(string name)
    {
        if (_delayedCalls is null) return;
        foreach (var d in _delayedCalls) if (d.Name == name) d.Cancelled = true;
    }

    public void CancelAllScheduled()
    {
        if (_delayedCalls is null) return;
        foreach (var d in _delayedCalls) d.Cancelled = true;
    }

    private void AddDelayed(string name, float delay, float interval, Action action)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        var world = World;
        _delayedCalls ??= new List<DelayedCall>();
        var call = new DelayedCall(this, name, world.Time.Time + MathF.Max(0f, delay), interval, action);
        _delayedCalls.Add(call);
        world.DelayedCalls.Add(call);
    }

    internal void ForgetDelayed(DelayedCall call) => _delayedCalls?.Remove(call);

    // ---- lifecycle plumbing ----

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void ActivateLifecycle()
    {
        var world = _sceneObject!.World!;
        RegisteredWorld = world;
        if (!LifecycleCreated)
        {
            LifecycleCreated = true;
            OnCreated();
            if (IsDestroyed || !_sceneObject.IsActiveAndLive) return;
        }
        if (_enabled && !LifecycleEnabled)
        {
            LifecycleEnabled = true;
            world.Register(this);
            OnEnabled();
        }
    }

    internal void DeactivateLifecycle()
    {
        RegisteredWorld?.Routines.StopAll(this);
        if (LifecycleEnabled) DisableNow();
    }

    private void DisableNow()
    {
        if (!LifecycleEnabled) return;
        LifecycleEnabled = false;
        RegisteredWorld?.Unregister(this);
        OnDisabled();
    }

    internal void DestroyFromObject(bool objectWasActive, bool live)
    {
        if (IsDestroyed) return;
        if (objectWasActive) DeactivateLifecycle();
        else RegisteredWorld?.Routines.StopAll(this);
        CancelAllScheduled();
        IsDestroyed = true;
        if (live && LifecycleCreated) OnDestroyed();
    }

    /// <summary>A bare copy for instantiation: fields copied, lifecycle state fresh.</summary>
    internal Component CloneUnattached()
    {
        var copy = (Component)MemberwiseClone();
        copy._sceneObject = null;
        copy.LifecycleCreated = copy.LifecycleEnabled = copy.FirstFrameDone = copy.FirstFramePending = false;
        copy.IsDestroyed = false;
        copy.RegisteredWorld = null;
        copy._delayedCalls = null;
        copy.PhaseSlots = new[] { -1, -1, -1 };
        return copy;
    }

    public override string ToString() => $"{GetType().Name} on {(_sceneObject?.Name ?? "nothing")}";
}
