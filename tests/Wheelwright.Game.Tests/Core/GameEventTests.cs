using Wheelwright.Game.Core;
using Xunit;

namespace Wheelwright.Game.Tests.Core;

public class GameEventTests
{
    [Fact]
    public void Subscriber_flips_are_reported_once_each_way()
    {
        var changed = new GameEvent();
        int flips = 0;
        changed.Subscribe(() => flips++);
        var gun = new GameEvent { hasSubscribersChanged = changed };
        gun.OnEnable();
        int fired = 0;
        Action a = () => fired++;
        Action b = () => fired += 10;

        gun.Unsubscribe(a);             // never subscribed, flag already false: nothing
        Assert.Equal(0, flips);
        gun.Subscribe(a);
        gun.Subscribe(b);
        Assert.Equal(1, flips);
        Assert.True(gun.HasSubscribers());

        gun.Invoke();
        Assert.Equal(11, fired);

        gun.Unsubscribe(a);
        Assert.Equal(1, flips);
        gun.Unsubscribe(b);
        Assert.Equal(2, flips);
        Assert.False(gun.HasSubscribers());
    }

    [Fact]
    public void The_same_handler_twice_runs_twice_and_one_removal_removes_one()
    {
        var e = new GameEvent();
        int fired = 0;
        Action a = () => fired++;
        e.Subscribe(a);
        e.Subscribe(a);
        e.Invoke();
        e.Unsubscribe(a);
        e.Invoke();
        Assert.Equal(3, fired);
        Assert.True(e.HasSubscribers());
    }

    [Fact]
    public void Hub_events_without_listeners_do_nothing()
    {
        GameEvents.InvokeStartBuild();
        GameEvents.InvokeStartDrive();
        GameEvents.InvokeCarLoadingFinished();
    }
}
