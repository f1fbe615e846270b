using Wheelwright.Engine;
using Xunit;

namespace Wheelwright.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Calls_arrive_in_lifecycle_order()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var o = t.World.CreateObject("a");
        var r = new Recorder { Journal = journal, Label = "a" };
        o.AttachComponent(r);
        Assert.Equal(new[] { "a:created", "a:enabled" }, journal);

        t.Step();
        Assert.Equal(new[] { "a:created", "a:enabled", "a:first", "a:physics", "a:update", "a:late" }, journal);

        journal.Clear();
        o.SetActive(false);
        o.SetActive(true);
        o.Destroy();
        Assert.Equal(new[] { "a:disabled", "a:enabled", "a:disabled", "a:destroyed" }, journal);
        Assert.True(o == null);
        Assert.True(r == null);
        Assert.False(o.Exists());
    }

    [Fact]
    public void Inactive_object_is_created_only_when_activated()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var parent = t.World.CreateObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.AttachComponent(new Recorder { Journal = journal, Label = "c" });
        t.World.AddToScene(child, parent.Transform);
        t.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "c:created", "c:enabled" }, journal);
    }

    [Fact]
    public void Disabled_component_gets_no_updates_and_first_frame_waits_for_enable()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var o = t.World.CreateObject("a");
        var r = (Recorder)o.AttachComponent(new Recorder { Journal = journal, Label = "a" });
        r.Enabled = false;
        t.Step(2);
        Assert.Equal(new[] { "a:created", "a:enabled", "a:disabled" }, journal);

        journal.Clear();
        r.Enabled = true;
        t.Step();
        Assert.Equal(new[] { "a:enabled", "a:first", "a:physics", "a:update", "a:late" }, journal);
    }

    [Fact]
    public void Destroying_during_update_stops_further_calls_that_frame()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var victim = t.World.CreateObject("v");
        victim.AttachComponent(new Recorder { Journal = journal, Label = "v" });
        t.Step();
        t.World.CreateObject("k").AttachComponent(new ActionOnUpdate(() => victim.Destroy()));
        journal.Clear();
        t.Step();
        Assert.DoesNotContain("v:late", journal);
        Assert.Contains("v:destroyed", journal);
    }

    [Fact]
    public void Persistent_objects_survive_scene_loads()
    {
        using var t = new TestWorld();
        t.World.RegisterScene("one", s => t.World.CreateObject("level-one"));
        t.World.RegisterScene("two", s => t.World.CreateObject("level-two"));
        t.World.LoadSceneNow("one");
        var keep = t.World.CreateObject("keep");
        keep.DontDestroyOnLoad();
        var levelObject = t.World.FindObject("level-one");

        t.World.LoadScene("two");
        t.Step();
        Assert.True(levelObject == null);
        Assert.True(keep.Exists());
        Assert.NotNull(t.World.FindObject("level-two"));
        Assert.Equal("two", t.World.ActiveScene.Name);
    }

    private sealed class ActionOnUpdate : Component
    {
        private readonly Action _action;
        public ActionOnUpdate(Action action) => _action = action;
        protected override void OnUpdate() => _action();
    }
}
