using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.LinearMath;
using JitterWorkers = Jitter2.Parallelization.ThreadPool;

namespace Wheelwright.Engine.Physics;

/// <summary>
/// The physics of one game world, on Jitter2. Each fixed step it rebuilds bodies whose colliders changed, pushes
/// moved transforms into the simulation, runs vehicles and wheels, steps Jitter, writes dynamic bodies' poses back
/// and finds trigger overlaps; the world then delivers trigger and collision reports on the main thread.
/// </summary>
public sealed partial class PhysicsWorld : ISimulation, IDisposable
{
    private static readonly ConditionalWeakTable<GameWorld, PhysicsWorld> Worlds = new();

    private readonly World _world;
    private readonly CollisionFilter _filter;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<HingeJoint> _joints = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<VehicleController> _vehicles = new();
    private readonly List<RigidBody> _pending = new();
    private GameWorld? _game;
    private int _nextId = 1;
    private bool _bindingsDirty;
    private bool _jointsDirty;
    private long _syncedFrame = -1;
    private int _settingsVersion;
    private bool _disposed;
    private bool _inStep;
    private bool _stepOnWorkers;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> _readPoses;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> _probeWheels;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> _scanBindings;

    private PhysicsWorld(PhysicsSettings? settings = null)
    {
        Settings = settings ?? PhysicsSettings.Project.Clone();
        // Workers stay awake from one step to the next (catch-up steps follow each other closely) and are put to
        // sleep once the frame's steps are done, so they do not spin through the rest of the frame.
        _world = new World { ThreadModel = World.ThreadModelType.Persistent };
        _filter = new CollisionFilter(this);
        _world.BroadPhaseFilter = _filter;
        _world.NarrowPhaseFilter = _filter;
        _readPoses = batch => ReadPoses(batch.Start, batch.End);
        _probeWheels = batch => ProbeWheels(batch.Start, batch.End);
        _scanBindings = batch => ScanBindings(batch.Start, batch.End);
        // The wheels are solved and the poses read back inside Jitter's step, while its workers are awake to share
        // the rays and the reading.
        _world.PreStep += _ => { if (_inStep) SolveWheels(); };
        _world.PostStep += _ => { if (_inStep) PullPoses(); };
        _settingsVersion = Settings.Version;
        ApplySettings();
        InitQueries();
    }

    /// <summary>The physics world of a game world, created and hooked into its fixed step on first use.</summary>
    public static PhysicsWorld Of(GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Worlds.TryGetValue(world, out var physics)) return physics;
        physics = new PhysicsWorld { _game = world };
        Worlds.Add(world, physics);
        world.AddSimulation(physics);
        return physics;
    }

    public PhysicsSettings Settings { get; }

    /// <summary>The Jitter world underneath, for tools and benchmarks.</summary>
    internal World Jitter => _world;

    /// <summary>Length of the last fixed step in seconds.</summary>
    internal float LastStep { get; private set; } = 1f / 60f;

    internal HashSet<ulong> IgnoredBodyPairs { get; } = new();

    /// <summary>Number of physics steps taken.</summary>
    public long StepCount { get; private set; }

    // ---- registration ----

    internal void Register(RigidBody rb)
    {
        if (rb.Physics == this && _bodies.Contains(rb)) return;
        rb.Physics = this;
        rb.Id = _nextId++;
        rb.Dirty = true;
        _bodies.Add(rb);
        if (rb.HasPending) _pending.Add(rb);
        _bindingsDirty = true;
    }

    internal void Unregister(RigidBody rb)
    {
        if (!_bodies.Remove(rb)) return;
        foreach (var j in _joints)
            if (j.Uses(rb)) j.Dirty = true;
        RemoveJointsOf(rb);
        foreach (var c in rb.Colliders)
        {
            ForgetShapes(c);
            c.Owner = null;
            c.StaticDirty = true; // static from now on unless another body above claims it
        }
        rb.Colliders.Clear();
        if (rb.Body is { } b)
        {
            rb.StoreVelocities(b);
            _world.Remove(b);
            rb.Body = null;
        }
        _bindingsDirty = true;
        _jointsDirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.Physics == this && _colliders.Contains(c)) return;
        c.Physics = this;
        c.Id = _nextId++;
        c.Owner = null;
        c.StaticDirty = true;
        _colliders.Add(c);
        _bindingsDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!_colliders.Remove(c)) return;
        DropTriggerPairs(c);
        ForgetShapes(c);
        if (c.Owner is { } owner)
        {
            owner.Colliders.Remove(c);
            owner.Dirty = true;
        }
        c.Owner = null;
        if (c.Static is { } s)
        {
            _world.Remove(s.Body);
            c.Static = null;
        }
        _bindingsDirty = true;
    }

    internal void Register(HingeJoint j)
    {
        if (_joints.Contains(j)) return;
        j.Physics = this;
        j.Dirty = true;
        _joints.Add(j);
        _jointsDirty = true;
    }

    internal void Unregister(HingeJoint j)
    {
        if (!_joints.Remove(j)) return;
        j.DestroyJoint(this);
        RefreshIgnoredPairs();
    }

    internal void Register(WheelCollider w) { if (!_wheels.Contains(w)) { w.Physics = this; _wheels.Add(w); } }
    internal void Unregister(WheelCollider w) => _wheels.Remove(w);
    internal void Register(VehicleController v) { if (!_vehicles.Contains(v)) { v.Physics = this; _vehicles.Add(v); } }
    internal void Unregister(VehicleController v) => _vehicles.Remove(v);

    internal void MarkColliderChanged(Collider c)
    {
        if (c.Owner is { } owner) owner.Dirty = true;
        else if (c.Static is not null) c.StaticDirty = true;
        _bindingsDirty = true;
    }

    internal void MarkJointsDirty() => _jointsDirty = true;

    // ---- the step ----

    /// <summary>Advances the simulation by one fixed step.</summary>
    public void Step(float fixedDeltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!(fixedDeltaTime > 0f)) throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime), fixedDeltaTime, "The step must be positive.");
        LastStep = fixedDeltaTime;
        // Waking the workers takes longer than a parallel phase of the step: start it now, so it runs while this
        // thread brings the bodies up to date and solves the wheels.
        bool waking = UseWorkerThreads();
        if (waking) JitterWorkers.Instance.ResumeWorkers();
        ApplySettings();
        Synchronise(waking);
        foreach (var v in _vehicles) v.ApplyInputs(fixedDeltaTime);
        ApplyPendingForces();
        _stepOnWorkers = UseWorkerThreads();
        _inStep = true;
        try { _world.Step(fixedDeltaTime, _stepOnWorkers); }
        finally { _inStep = false; }
        foreach (var w in _wheels) w.UpdateVisualState(fixedDeltaTime);
        DetectTriggers();
        StepCount++;
    }

    /// <summary>The frame's steps are over: Jitter's workers sleep until the next step wakes them.</summary>
    public void StepsDone() => PauseWorkers();

    private static void PauseWorkers()
    {
        if (JitterWorkers.InstanceInitialized) JitterWorkers.Instance.PauseWorkers();
    }

    /// <summary>
    /// Brings bodies, joints and poses in line with the scene (done before every step and before queries); a step
    /// whose workers are waking shares the looking among them.
    /// </summary>
    internal void Synchronise(bool onWorkers = false)
    {
        RefreshBindings(onWorkers);
        RebuildBodies();
        RebuildJoints();
        PushPoses(LastStep);
        if (_game is not null) _syncedFrame = _game.Time.FrameCount;
    }

    private void SyncForQuery()
    {
        if (_game is null || _syncedFrame != _game.Time.FrameCount || _bindingsDirty) Synchronise();
    }

    private void ApplySettings()
    {
        // Jitter's setters may wake or reset things, so only touch what changed.
        var s = Settings;
        if (_world.Gravity != (JVector)s.Gravity) _world.Gravity = s.Gravity;
        if (_world.SolverIterations != s.SolverIterations) _world.SolverIterations = s.SolverIterations;
        int substeps = Math.Max(1, s.Substeps);
        if (_world.SubstepCount != substeps) _world.SubstepCount = substeps;
        if (_world.AllowDeactivation != s.AllowSleeping) _world.AllowDeactivation = s.AllowSleeping;
        var mode = s.Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        if (_world.SolveMode != mode) _world.SolveMode = mode;
        if (_settingsVersion != s.Version)
        {
            // Pairs formed under the old matrix must be filtered again: rebuild everything.
            _settingsVersion = s.Version;
            foreach (var rb in _bodies) rb.Dirty = true;
            foreach (var c in _colliders) if (c.Static is not null) c.StaticDirty = true;
        }
    }

    /// <summary>
    /// Below this many awake bodies a step is cheaper on the calling thread alone: waking Jitter's paused workers and
    /// handing out batches costs more than the few bodies take (a field of sleeping crates with one car awake steps
    /// in about two thirds of the time single-threaded).
    /// </summary>
    internal const int MinAwakeBodiesForWorkers = 32;

    /// <summary>
    /// Worker threads only when the setting allows them and enough is awake. The deterministic solver gives the same
    /// motion either way; the regular one is not repeatable across thread counts anyway.
    /// </summary>
    private bool UseWorkerThreads() => Settings.Multithreaded && _world.RigidBodies.ActiveCount >= MinAwakeBodiesForWorkers;

    /// <summary>
    /// Forces added since the last step go to Jitter, which turns them into velocity one step later, exactly as it
    /// does gravity (so a force that cancels a body's weight holds it still); impulses and velocity changes act now.
    /// </summary>
    private void ApplyPendingForces()
    {
        foreach (var rb in _pending)
        {
            var b = rb.Body;
            if (b is null || rb.IsKinematic || !rb.HasPending) { rb.ClearPending(); continue; }
            JVector force = rb.PendingForce;
            JVector torque = rb.PendingTorque;
            var dv = rb.PendingImpulse / b.Mass + rb.PendingVelocityChange;
            JVector angularImpulse = rb.PendingAngularImpulse;
            rb.ClearPending();
            bool any = force != JVector.Zero || torque != JVector.Zero || dv != System.Numerics.Vector3.Zero || angularImpulse != JVector.Zero;
            if (!any) continue;
            if (!b.IsActive) b.SetActivationState(true);
            if (force != JVector.Zero) b.AddForce(force);
            if (torque != JVector.Zero) b.Torque += torque;
            if (dv != System.Numerics.Vector3.Zero) b.Velocity += dv;
            if (angularImpulse != JVector.Zero) b.AngularVelocity = rb.ClampAngular(b.AngularVelocity + JVector.Transform(angularImpulse, b.Data.InverseInertiaWorld));
        }
        _pending.Clear();
    }

    /// <summary>Bodies with forces waiting for the next step.</summary>
    internal void QueuePending(RigidBody rb) => _pending.Add(rb);

    private readonly List<WheelCollider> _wheelOrder = new();
    private readonly List<WheelGroup> _wheelGroups = new();

    /// <summary>Wheels per batch below which probing them on the workers costs more than it saves.</summary>
    private const int WheelsPerProbeBatch = 16;

    /// <summary>
    /// Runs the wheels body by body, in the order the wheels joined the world. The suspension rays are cast first,
    /// all together (shared among Jitter's workers on a step that uses them): solving a wheel changes velocities only,
    /// never a pose, so no ray depends on another wheel's solve.
    /// </summary>
    private void SolveWheels()
    {
        foreach (var w in _wheels) { w.Owner = w.FindOwner(); w.Solved = false; }
        _wheelOrder.Clear();
        _wheelGroups.Clear();
        foreach (var first in _wheels)
        {
            if (first.Solved) continue;
            var rb = first.Owner;
            int start = _wheelOrder.Count;
            foreach (var w in _wheels)
            {
                if (w.Solved || !ReferenceEquals(w.Owner, rb)) continue;
                w.Solved = true;
                _wheelOrder.Add(w);
            }
            if (rb?.Body is not { } b || rb.IsKinematic)
            {
                for (int i = start; i < _wheelOrder.Count; i++) _wheelOrder[i].Grounded = false;
                _wheelOrder.RemoveRange(start, _wheelOrder.Count - start);
                continue;
            }
            if (!b.IsActive)
            {
                bool driven = false;
                for (int i = start; i < _wheelOrder.Count; i++) driven |= _wheelOrder[i].MotorTorque != 0f;
                if (!driven)
                {
                    _wheelOrder.RemoveRange(start, _wheelOrder.Count - start);
                    continue;
                }
                b.SetActivationState(true);
            }
            _wheelGroups.Add(new WheelGroup(rb, start, _wheelOrder.Count - start));
        }

        int n = _wheelOrder.Count;
        int batches = _stepOnWorkers ? Math.Min(JitterWorkers.Instance.ThreadCount, n / WheelsPerProbeBatch) : 1;
        if (batches > 1) Jitter2.Parallelization.Parallel.ForBatch(0, n, batches, _probeWheels);
        else ProbeWheels(0, n);

        foreach (var group in _wheelGroups) SolveGroup(group);
    }

    private void SolveGroup(WheelGroup group) =>
        WheelSolver.Solve(group.Body, CollectionsMarshal.AsSpan(_wheelOrder).Slice(group.First, group.Count), LastStep);

    private readonly record struct WheelGroup(RigidBody Body, int First, int Count);

    private void ProbeWheels(int start, int end)
    {
        var tree = _world.DynamicTree;
        for (int i = start; i < end; i++) _wheelOrder[i].Probe(tree);
    }

    // ---- notifications ----

    /// <summary>Delivers the trigger and collision reports of the last step, in a fixed order.</summary>
    public void DeliverNotifications()
    {
        DeliverTriggerEvents();
        DeliverCollisionEvents();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        PauseWorkers();
        _world.Dispose();
        if (_game is not null) Worlds.Remove(_game);
    }
}
