using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

public class CloudStartSceneTests
{
    [Fact]
    public void The_start_scene_starts_the_cloud_and_its_manager_outlives_the_scene()
    {
        using var backend = CloudTestBackend.Offline();
        using var t = new GameTestWorld();
        var db = Car.GameContent.Open();
        ComponentTypes.Register(typeof(UiSystem).Assembly);
        t.World.Assets = db;
        db.RegisterScenes(t.World);
        Wheelwright.Game.Ui.GameUi.Install(t.World);
        t.World.LoadSceneNow("Start");
        t.Step();

        var cloud = CloudManager.Instance;
        Assert.NotNull(cloud);
        // The login started (a refused one may already have come back by now).
        t.StepUntil(() => backend.Requests.CountOf("/LoginWithCustomID") > 0, TimeSpan.FromSeconds(20));
        Assert.DoesNotContain(t.Lines.Lines, l => l.Message.Contains("No cloud manager", StringComparison.Ordinal));

        t.World.LoadSceneNow("Menu");
        t.StepUntil(() => !cloud!.playerDataLoading, TimeSpan.FromSeconds(20));
        Assert.Same(cloud, CloudManager.Instance);
        Assert.True(cloud.Exists());
    }
}
