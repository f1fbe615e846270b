using System.Collections;
using Wheelwright.Engine;
using Xunit;

namespace Wheelwright.Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Component { }

    private static IEnumerator Steps(List<string> log)
    {
        log.Add("start");
        yield return null;
        log.Add("next-frame");
        yield return Wait.EndOfFrame;
        log.Add("end-of-frame");
        yield return Nested(log);
        log.Add("after-nested");
        yield return Wait.Seconds(1f);
        log.Add("after-second");
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("nested");
        yield return null;
        log.Add("nested-done");
    }

    [Fact]
    public void Routine_walks_through_its_waits_in_order()
    {
        using var t = new TestWorld();
        var host = t.World.CreateObject("h").AddComponent<Host>();
        var log = new List<string>();
        var routine = host.StartRoutine(Steps(log));
        Assert.Equal(new[] { "start" }, log);

        t.Step();
        Assert.Equal(new[] { "start", "next-frame", "end-of-frame", "nested" }, log);
        t.Step();
        Assert.Equal("after-nested", log[^1]);
        t.Step(57);
        Assert.DoesNotContain("after-second", log);
        t.Step(3);
        Assert.Equal("after-second", log[^1]);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Scaled_waits_and_delayed_calls_stand_still_at_time_scale_zero()
    {
        using var t = new TestWorld();
        var host = t.World.CreateObject("h").AddComponent<Host>();
        var log = new List<string>();
        host.StartRoutine(WaitThenLog(log));
        int repeats = 0;
        host.ScheduleRepeating("tick", 0.5f, 0.5f, () => repeats++);
        host.Schedule("once", 0.25f, () => log.Add("once"));

        t.World.Time.TimeScale = 0f;
        t.Step(120);
        Assert.Empty(log);
        Assert.Equal(0, repeats);
        Assert.True(host.IsScheduled("tick"));
        Assert.Equal(0, t.World.Time.PhysicsStepCount);

        t.World.Time.TimeScale = 1f;
        t.Step(61);
        Assert.Equal(new[] { "once", "waited" }, log);
        Assert.Equal(2, repeats);
        Assert.False(host.IsScheduled("once"));

        host.CancelScheduled("tick");
        t.Step(60);
        Assert.Equal(2, repeats);
        Assert.False(host.IsAnyScheduled());
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated()
    {
        using var t = new TestWorld();
        var host = t.World.CreateObject("h").AddComponent<Host>();
        var log = new List<string>();
        var r = host.StartRoutine(Steps(log));
        host.SceneObject.SetActive(false);
        host.SceneObject.SetActive(true);
        t.Step(3);
        Assert.Equal(new[] { "start" }, log);
        Assert.False(r.IsRunning);
    }

    private static IEnumerator WaitThenLog(List<string> log)
    {
        yield return Wait.Seconds(1f);
        log.Add("waited");
    }
}
