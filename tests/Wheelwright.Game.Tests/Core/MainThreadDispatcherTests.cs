/*
 * Exercises the static MainThreadDispatcher, which queues actions from any thread and runs them
 * when a world steps. Tests create a GameTestWorld, call initDispatcher, queue work into the
 * update, late update or fixed update queue, and then call Step to drain it. They pin down
 * ordering, what happens when an action queues another or throws, and which world receives work
 * handed over from a task. A dispatcher has to exist before a frame routine is handed in, or the
 * routine is lost.
 */
using System.Collections;
using Wheelwright.Game.Core;
using Xunit;

namespace Wheelwright.Game.Tests.Core;

public class MainThreadDispatcherTests
{
    [Fact]
    public void Actions_from_two_threads_run_once_each_in_append_order_on_the_next_update()
    {
        using var t = new GameTestWorld();
        MainThreadDispatcher.initDispatcher(false);
        var ran = new List<int>();
        var appended = new List<int>();
        var gate = new object();
        void Produce(int offset)
        {
            for (int i = 0; i < 500; i++)
            {
                // The lambda captures the variable, not its value. Capturing i would make the
                // queued actions share one counter and add whatever it held when they ran.
                int v = offset + i;
                // Record the order in which producers got through the queue's lock.
                lock (gate)
                {
                    MainThreadDispatcher.executeInUpdate(() => ran.Add(v));
                    appended.Add(v);
                }
            }
        }
        // The ranges 0 to 499 and 1000 to 1499 do not overlap, so comparing the two lists exposes
        // a lost, repeated or reordered action.
        var a = new Thread(() => Produce(0));
        var b = new Thread(() => Produce(1000));
        a.Start(); b.Start(); a.Join(); b.Join();
        // Both producers have finished, yet nothing has run, because the queue is drained by Step
        // and not by the calling thread.
        Assert.Empty(ran);

        t.Step();
        Assert.Equal(appended, ran);
        t.Step();
        Assert.Equal(1000, ran.Count);
    }

    [Fact]
    public void An_action_queued_by_an_action_waits_for_the_next_frame()
    {
        using var t = new GameTestWorld();
        MainThreadDispatcher.initDispatcher(false);
        var log = new List<string>();
        MainThreadDispatcher.executeInUpdate(() =>
        {
            log.Add("first");
            MainThreadDispatcher.executeInUpdate(() => log.Add("second"));
        });
        MainThreadDispatcher.executeInLateUpdate(() => log.Add("late"));
        MainThreadDispatcher.executeInFixedUpdate(() => log.Add("physics"));

        t.Step();
        // The order comes from the phases of a frame, not from the calls: physics was queued last
        // and runs first. The action queued during the update pass is missing until the next step.
        Assert.Equal(new[] { "physics", "first", "late" }, log);
        t.Step();
        Assert.Equal("second", log[^1]);
    }

    [Fact]
    public void A_failing_action_ends_the_pass_and_drops_the_rest_of_its_batch()
    {
        using var t = new GameTestWorld();
        MainThreadDispatcher.initDispatcher(false);
        var log = new List<string>();
        MainThreadDispatcher.executeInUpdate(() => log.Add("a"));
        MainThreadDispatcher.executeInUpdate(() => throw new InvalidOperationException("boom"));
        MainThreadDispatcher.executeInUpdate(() => log.Add("dropped"));

        // The exception leaves Step itself. The batch was already taken off the queue, so the
        // action behind the failing one does not come back in the next step.
        Assert.Throws<InvalidOperationException>(() => t.Step());
        MainThreadDispatcher.executeInUpdate(() => log.Add("later"));
        t.Step();
        Assert.Equal(new[] { "a", "later" }, log);
    }

    [Fact]
    public void Frame_routine_needs_a_dispatcher_and_a_second_init_creates_nothing()
    {
        using var t = new GameTestWorld();
        var log = new List<string>();
        // No dispatcher exists yet, so this routine is discarded, not held back: the log is still
        // empty after the init and a step.
        MainThreadDispatcher.executeFrameRoutine(Routine(log));
        MainThreadDispatcher.initDispatcher(false);
        var first = MainThreadDispatcher.Instance;
        MainThreadDispatcher.initDispatcher(true);
        t.Step();
        Assert.Empty(log);
        Assert.Same(first, MainThreadDispatcher.Instance);
        Assert.Single(t.World.PersistentScene.RootObjects, o => o.Name == "MainThreadExecuter");

        MainThreadDispatcher.executeFrameRoutine(Routine(log));
        t.Step();
        Assert.Equal(new[] { "ran" }, log);
        Assert.Throws<ArgumentNullException>("action", () => MainThreadDispatcher.executeInUpdate(null!));
    }

    private static IEnumerator Routine(List<string> log)
    {
        log.Add("ran");
        yield break;
    }

    [Fact]
    public async Task Work_handed_over_from_a_task_runs_in_the_world_that_started_it_and_a_world_that_ended_takes_none()
    {
        using var first = new GameTestWorld();
        MainThreadDispatcher.initDispatcher(false);
        var ran = new List<string>();
        // This task may still be running when the second world is created, and its action must
        // reach the first world all the same.
        var fromFirst = Task.Run(() => MainThreadDispatcher.executeInUpdate(() => ran.Add("first")));
        using var second = new GameTestWorld();
        MainThreadDispatcher.initDispatcher(false);
        await Task.Run(() => MainThreadDispatcher.executeInUpdate(() => ran.Add("second")));
        await fromFirst;

        second.Step();
        Assert.Equal(["second"], ran);
        first.Step();
        Assert.Equal(["second", "first"], ran);

        var ended = new GameTestWorld();
        ended.Dispose();
        // A reply that arrives after its game closed is dropped, not run by the next world.
        await Task.Run(() => MainThreadDispatcher.executeInUpdate(() => ran.Add("late")));
        // Stepping both surviving worlds shows that neither picked up the late action, so the
        // count stays at two.
        second.World.MakeCurrent();
        second.Step();
        first.Step();
        Assert.Equal(2, ran.Count);
    }
}
