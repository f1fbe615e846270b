/*
 * Covers the objects that must exist once per game: Singleton, SingletonComponent,
 * ApplicationStartup and CommonLoader, along with the level unlock flags in UserData. Tests add a
 * first object to a GameTestWorld, then a rival, and check which one survives and what the static
 * lookups return. Components that need settings are attached to a SceneObject before it enters the
 * world, because they act on those settings as soon as it is added. Unlock flags live in
 * PreferencesStore.Shared, which the last test writes directly.
 */
using Wheelwright.Engine;
using Wheelwright.Game.Core;
using Wheelwright.Game.Levels;
using Xunit;

namespace Wheelwright.Game.Tests.Core;

public class StartupAndSingletonTests
{
    private sealed class TestManager : SingletonComponent<TestManager> { }

    private static SceneObject WithSingleton(GameWorld world, string name, string id = "", bool keep = true)
    {
        // The object is built outside the world so that singletonId and dontDestroyOnLoad are set
        // before AddToScene triggers the registration.
        var o = new SceneObject(name);
        o.AttachComponent(new Singleton { singletonId = id, dontDestroyOnLoad = keep });
        world.AddToScene(o);
        return o;
    }

    [Fact]
    public void Singleton_registers_under_its_name_and_a_duplicate_destroys_itself()
    {
        using var t = new GameTestWorld();
        var first = WithSingleton(t.World, "Services");
        Assert.Same(first.GetComponent<Singleton>(), Singleton.GetInstance("Services"));
        Assert.Same(t.World.PersistentScene, first.Scene);

        var second = WithSingleton(t.World, "Other", id: "Services");
        // The variable still holds a reference, so this passes because a destroyed SceneObject
        // compares equal to null. Assert.Null would look at the bare reference and fail.
        Assert.True(second == null);
        Assert.Contains(t.Lines.Lines, l => l.Message.StartsWith("There cannot be two instances of singleton 'Services'"));
        Assert.Same(first.GetComponent<Singleton>(), Singleton.GetInstance("Services"));
    }

    [Fact]
    public void Destroying_a_stale_holder_leaves_the_new_entry()
    {
        using var t = new GameTestWorld();
        var first = WithSingleton(t.World, "A", id: "X");
        first.Destroy();
        var second = WithSingleton(t.World, "B", id: "X");
        Assert.Same(second.GetComponent<Singleton>(), Singleton.GetInstance("X"));
        var third = new SceneObject("C");
        // Carries the id X without being registered as a singleton. Destroying it must not remove
        // the entry, which belongs to another holder.
        var stale = new Singleton { singletonId = "X", isSingleton = false };
        third.AttachComponent(stale);
        t.World.AddToScene(third);
        third.Destroy();
        Assert.Same(second.GetComponent<Singleton>(), Singleton.GetInstance("X"));
    }

    [Fact]
    public void Singleton_component_keeps_the_first_and_a_destroyed_one_lets_the_next_take_over()
    {
        using var t = new GameTestWorld();
        var a = t.World.CreateObject("a").AddComponent<TestManager>();
        var b = t.World.CreateObject("b");
        b.AddComponent<TestManager>();
        Assert.Same(a, TestManager.Instance);
        Assert.True(b == null);

        a.SceneObject.Destroy();
        // Assert.Null checks the reference itself, so Instance has to return a real null here and
        // not the destroyed component.
        Assert.Null(TestManager.Instance);
        var c = t.World.CreateObject("c").AddComponent<TestManager>();
        Assert.Same(c, TestManager.Instance);
    }

    [Fact]
    public void A_second_startup_destroys_itself_and_its_services_and_startup_unlocks_the_starting_levels()
    {
        using var t = new GameTestWorld();
        SceneObject Startup(string name, out SceneObject service)
        {
            service = new SceneObject(name + " service");
            // The service starts inactive and enters the world before the startup object, so
            // finding it active afterwards proves that the startup switched it on.
            service.SetActive(false);
            t.World.AddToScene(service);
            var o = new SceneObject(name);
            o.AttachComponent(new ApplicationStartup { singletons = { service } });
            t.World.AddToScene(o);
            return o;
        }
        var first = Startup("first", out var firstService);
        Assert.True(firstService.ActiveSelf);
        foreach (var id in new[] { "Adventure", "TheCity", "TrainingGrounds", "Quest1", "PerformanceTest" })
            Assert.True(UserData.IsLevelUnlocked(id));
        Assert.False(UserData.IsLevelUnlocked("Quest2"));
        Assert.NotNull(MainThreadDispatcher.Instance);
        Assert.Contains(t.Lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cloud"));

        var second = Startup("second", out var secondService);
        Assert.True(second == null);
        // The losing startup takes the services in its own singletons list down with it, while the
        // first startup stays alive.
        Assert.True(secondService == null);
        Assert.True(first.Exists());
    }

    [Fact]
    public void Common_loader_creates_the_common_object_once_and_sets_the_level_only_then()
    {
        using var t = new GameTestWorld();
        // The template never enters the world. The loader makes a copy of it, which is why the
        // object found below is called Common and not CommonTemplate.
        var template = new SceneObject("CommonTemplate");
        template.AttachComponent(new Singleton { singletonId = "Common" });
        template.AttachComponent(new LevelManager());

        void Loader(string level)
        {
            var o = new SceneObject("loader");
            o.AttachComponent(new CommonLoader { commonTemplate = template, currentLevelId = level });
            t.World.AddToScene(o);
        }
        Loader("");
        var common = Singleton.GetInstance("Common")!.SceneObject;
        Assert.Equal("Common", common.Name);
        Assert.Equal("", LevelManager.Instance!.currentLevelId);

        // Common already exists, so this loader neither adds a second one nor changes the current
        // level to Quest3.
        Loader("Quest3");
        Assert.Equal("", LevelManager.Instance!.currentLevelId);
        Assert.Single(t.World.PersistentScene.RootObjects, o => o.Name == "Common");

        // With Common gone, the next loader creates it afresh, and this time its level is applied.
        common.Destroy();
        Loader("Quest3");
        Assert.Equal("Quest3", LevelManager.Instance!.currentLevelId);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void A_level_is_unlocked_exactly_when_its_key_holds_one(int? stored, bool unlocked)
    {
        using var t = new GameTestWorld();
        // Null leaves the key unset, which reads as locked. The stored value 2 also reads as
        // locked, so the check is for exactly one and not for any non-zero number.
        if (stored is { } v) PreferencesStore.Shared.SetInt("level.Quest2.unlocked", v);
        Assert.Equal(unlocked, UserData.IsLevelUnlocked("Quest2"));
        UserData.UnlockLevel("Quest2");
        // Unlocking twice is harmless, and the call replaces a stored 0 or 2 as well.
        UserData.UnlockLevel("Quest2");
        Assert.True(UserData.IsLevelUnlocked("Quest2"));
        Assert.Equal("", UserData.CurrentLevel);
        UserData.CurrentLevel = "Quest2";
        Assert.Equal("Quest2", UserData.GetCurrentLevel());
    }
}
