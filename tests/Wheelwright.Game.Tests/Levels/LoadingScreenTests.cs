using Wheelwright.Game.Core;
using Wheelwright.Game.Levels;
using Xunit;

namespace Wheelwright.Game.Tests.Levels;

public class LoadingScreenTests
{
    [Fact]
    public void The_loading_screen_covers_a_requested_load_and_goes_once_the_scene_is_up()
    {
        using var t = new GameTestWorld();
        t.World.RegisterScene("Island", _ => { });
        var holder = t.World.CreateObject("Common");
        holder.DontDestroyOnLoad();
        var screen = holder.AddComponent<LoadingScreen>();
        t.Step();
        Assert.False(screen.IsShowing);

        SceneLoader.Load(t.World, "Island");
        Assert.True(screen.IsShowing);
        t.Step();
        Assert.Equal("Island", t.World.ActiveScene.Name);
        Assert.True(screen.IsShowing);
        t.Step(60);
        Assert.False(screen.IsShowing);
    }
}
