using System.Collections;
using Wheelwright.Engine;

namespace Wheelwright.Game.Core;

/// <summary>
/// Accepts actions from any thread and runs them on the main thread in the next update, late update or
/// physics step. The empty pass costs one volatile read: no lock, no allocation.
/// </summary>
public sealed class MainThreadDispatcher : Component
{
    internal const string ObjectName = "MainThreadExecuter";

    // The "static" state of the dispatcher is its world's, so that worlds side by side keep their queues apart.
    private static readonly WorldLocal<Shared> PerWorld = new(() => new Shared());

    private readonly List<Action> actionCopiedQueueUpdateFunc = new();
    private readonly List<Action> actionCopiedQueueLateUpdateFunc = new();
    private readonly List<Action> actionCopiedQueueFixedUpdateFunc = new();

    // Its world's queues, taken once so that an empty pass stays a single flag read.
    private Shared _shared = null!;

    /// <summary>The live dispatcher, or null.</summary>
    public static MainThreadDispatcher? Instance => PerWorld.Value?.instance is { IsDestroyed: false } live ? live : null;

    /// <summary>Creates the dispatcher unless one exists or the game is not running.</summary>
    public static void initDispatcher(bool visible)
    {
        var world = GameWorld.Current;
        if (world is null || !world.IsPlaying) return;
        var shared = PerWorld.Of(world)!;
        if (shared.instance.Exists()) return;
        var o = world.CreateObject(ObjectName);
        o.HiddenInTools = !visible;
        o.DontDestroyOnLoad();
        shared.instance = o.AddComponent<MainThreadDispatcher>();
    }

    public static void executeInUpdate(Action action)
    {
        if (Current(action) is { } s) Enqueue(s.actionQueuesUpdateFunc, ref s.noActionQueueToExecuteUpdateFunc, action);
    }

    public static void executeInLateUpdate(Action action)
    {
        if (Current(action) is { } s) Enqueue(s.actionQueuesLateUpdateFunc, ref s.noActionQueueToExecuteLateUpdateFunc, action);
    }

    public static void executeInFixedUpdate(Action action)
    {
        if (Current(action) is { } s) Enqueue(s.actionQueuesFixedUpdateFunc, ref s.noActionQueueToExecuteFixedUpdateFunc, action);
    }

    /// <summary>Starts a frame routine on the dispatcher in the next update; does nothing without a dispatcher.</summary>
    public static void executeFrameRoutine(IEnumerator routine)
    {
        if (Instance is not { } dispatcher) return;
        executeInUpdate(() => dispatcher.StartRoutine(routine));
    }

    // Work handed over from another thread belongs to the world that thread's work was started from; work for a
    // world that has ended (a reply arriving after the game closed) has nowhere to run and is dropped.
    private static Shared? Current(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return PerWorld.Value;
    }

    private static void Enqueue(List<Action> queue, ref bool emptyFlag, Action action)
    {
        lock (queue)
        {
            queue.Add(action);
            Volatile.Write(ref emptyFlag, false);
        }
    }

    protected override void OnCreated()
    {
        SceneObject.DontDestroyOnLoad();
        _shared = PerWorld.Of(World)!;
    }

    protected override void OnUpdate()
    {
        var s = _shared;
        Drain(s.actionQueuesUpdateFunc, ref s.noActionQueueToExecuteUpdateFunc, actionCopiedQueueUpdateFunc);
    }

    protected override void OnLateUpdate()
    {
        var s = _shared;
        Drain(s.actionQueuesLateUpdateFunc, ref s.noActionQueueToExecuteLateUpdateFunc, actionCopiedQueueLateUpdateFunc);
    }

    protected override void OnPhysicsStep()
    {
        var s = _shared;
        Drain(s.actionQueuesFixedUpdateFunc, ref s.noActionQueueToExecuteFixedUpdateFunc, actionCopiedQueueFixedUpdateFunc);
    }

    /// <summary>Moves the queue into the copy under the lock, then runs the copy outside it.
    /// A failing action ends the pass; the rest of its batch is dropped when the next pass clears the copy.</summary>
    private static void Drain(List<Action> queue, ref bool emptyFlag, List<Action> copy)
    {
        if (Volatile.Read(ref emptyFlag)) return;
        copy.Clear();
        lock (queue)
        {
            copy.AddRange(queue);
            queue.Clear();
            Volatile.Write(ref emptyFlag, true);
        }
        for (int i = 0; i < copy.Count; i++) copy[i]();
    }

    protected override void OnDisabled()
    {
        var s = _shared;
        if (ReferenceEquals(s.instance, this)) s.instance = null;
    }

    /// <summary>The queues and the live dispatcher of one world; a queue is also its own lock.</summary>
    private sealed class Shared
    {
        public MainThreadDispatcher? instance;
        public readonly List<Action> actionQueuesUpdateFunc = new();
        public bool noActionQueueToExecuteUpdateFunc = true;
        public readonly List<Action> actionQueuesLateUpdateFunc = new();
        public bool noActionQueueToExecuteLateUpdateFunc = true;
        public readonly List<Action> actionQueuesFixedUpdateFunc = new();
        public bool noActionQueueToExecuteFixedUpdateFunc = true;
    }
}
