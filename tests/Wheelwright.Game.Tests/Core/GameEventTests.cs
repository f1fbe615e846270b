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

    public static TheoryData<string, Action<Action>, Action<Action>, Action> HubEvents => new()
    {
        { "StartBuild", h => GameEvents.StartBuild += h, h => GameEvents.StartBuild -= h, GameEvents.InvokeStartBuild },
        { "OpenBuildMenu", h => GameEvents.OpenBuildMenu += h, h => GameEvents.OpenBuildMenu -= h, GameEvents.InvokeOpenBuildMenu },
        { "PlaceCarPart", h => GameEvents.PlaceCarPart += h, h => GameEvents.PlaceCarPart -= h, GameEvents.InvokePlaceCarPart },
        { "StartDrive", h => GameEvents.StartDrive += h, h => GameEvents.StartDrive -= h, GameEvents.InvokeStartDrive },
        { "AdStarted", h => GameEvents.AdStarted += h, h => GameEvents.AdStarted -= h, GameEvents.InvokeAdStarted },
        { "AdFinished", h => GameEvents.AdFinished += h, h => GameEvents.AdFinished -= h, GameEvents.InvokeAdFinished },
        { "GalleryLoadingStarted", h => GameEvents.GalleryLoadingStarted += h, h => GameEvents.GalleryLoadingStarted -= h, GameEvents.InvokeGalleryLoadingStarted },
        { "GalleryLoadingFinished", h => GameEvents.GalleryLoadingFinished += h, h => GameEvents.GalleryLoadingFinished -= h, GameEvents.InvokeGalleryLoadingFinished },
        { "GalleryPublishStarted", h => GameEvents.GalleryPublishStarted += h, h => GameEvents.GalleryPublishStarted -= h, GameEvents.InvokeGalleryPublishStarted },
        { "GalleryPublishFinished", h => GameEvents.GalleryPublishFinished += h, h => GameEvents.GalleryPublishFinished -= h, GameEvents.InvokeGalleryPublishFinished },
        { "CarLoadingStarted", h => GameEvents.CarLoadingStarted += h, h => GameEvents.CarLoadingStarted -= h, GameEvents.InvokeCarLoadingStarted },
        { "CarLoadingFinished", h => GameEvents.CarLoadingFinished += h, h => GameEvents.CarLoadingFinished -= h, GameEvents.InvokeCarLoadingFinished },
    };

    [Theory]
    [MemberData(nameof(HubEvents))]
    public void A_hub_event_whose_listeners_left_raises_without_calling_them(string name, Action<Action> subscribe, Action<Action> unsubscribe, Action raise)
    {
        using var t = new GameTestWorld();
        int heard = 0;
        Action listener = () => heard++;
        Assert.Null(Record.Exception(raise));

        subscribe(listener);
        raise();
        unsubscribe(listener);
        Assert.Null(Record.Exception(raise));

        Assert.True(heard == 1, $"{name}: heard {heard} times, expected once");
    }

    [Fact]
    public void Each_world_hears_only_the_moments_raised_in_it()
    {
        using var first = new GameTestWorld();
        int heardInFirst = 0;
        GameEvents.PlaceCarPart += () => heardInFirst++;
        using (var second = new GameTestWorld())
        {
            int heardInSecond = 0;
            GameEvents.PlaceCarPart += () => heardInSecond++;
            GameEvents.InvokePlaceCarPart();
            Assert.Equal((0, 1), (heardInFirst, heardInSecond));
        }
        first.World.MakeCurrent();
        GameEvents.InvokePlaceCarPart();
        Assert.Equal(1, heardInFirst);
    }
}
