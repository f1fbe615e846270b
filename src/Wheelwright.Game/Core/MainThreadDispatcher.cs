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

    private static MainThreadDispatcher? instance;
    private static readonly List<Action> actionQueuesUpdateFunc = new();
    private static bool noActionQueueToExecuteUpdateFunc = true;
    private static readonly List<Action> actionQueuesLateUpdateFunc = new();
    private static bool noActionQueueToExecuteLateUpdateFunc = true;
    private static readonly List<Action> actionQueuesFixedUpdateFunc = new();
    private static bool noActionQueueToExecuteFixedUpdateFunc = true;

    private readonly List<Action> actionCopiedQueueUpdateFunc = new();
    private readonly List<Action> actionCopiedQueueLateUpdateFunc = new();
    private readonly List<Action> actionCopiedQueueFixedUpdateFunc = new();

    /// <summary>The live dispatcher, or null.</summary>
    public static MainThreadDispatcher? Instance => instance.Exists() ? instance : null;

    /// <summary>Creates the dispatcher unless one exists or the game is not running.</summary>
    public static void initDispatcher(bool visible)
    {
        var world = GameWorld.Current;
        if (instance.Exists() || world is null || !world.IsPlaying) return;
        var o = world.CreateObject(ObjectName);
        o.HiddenInTools = !visible;
        o.DontDestroyOnLoad();
        instance = o.AddComponent<MainThreadDispatcher>();
    }

    public static void executeInUpdate(Action action) => Enqueue(actionQueuesUpdateFunc, ref noActionQueueToExecuteUpdateFunc, action);
    public static void executeInLateUpdate(Action action) => Enqueue(actionQueuesLateUpdateFunc, ref noActionQueueToExecuteLateUpdateFunc, action);
    public static void executeInFixedUpdate(Action action) => Enqueue(actionQueuesFixedUpdateFunc, ref noActionQueueToExecuteFixedUpdateFunc, action);

    /// <summary>Starts a frame routine on the dispatcher in the next update; does nothing without a dispatcher.</summary>
    public static void executeFrameRoutine(IEnumerator routine)
    {
        if (!instance.Exists()) return;
        executeInUpdate(() => instance!.StartRoutine(routine));
    }

    private static void Enqueue(List<Action> queue, ref bool emptyFlag, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (queue)
        {
            queue.Add(action);
            Volatile.Write(ref emptyFlag, false);
        }
    }

    protected override void OnCreated() => SceneObject.DontDestroyOnLoad();

    protected override void OnUpdate() => Drain(actionQueuesUpdateFunc, ref noActionQueueToExecuteUpdateFunc, actionCopiedQueueUpdateFunc);
    protected override void OnLateUpdate() => Drain(actionQueuesLateUpdateFunc, ref noActionQueueToExecuteLateUpdateFunc, actionCopiedQueueLateUpdateFunc);
    protected override void OnPhysicsStep() => Drain(actionQueuesFixedUpdateFunc, ref noActionQueueToExecuteFixedUpdateFunc, actionCopiedQueueFixedUpdateFunc);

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
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
