using Wheelwright.Engine;
using Xunit;

namespace Wheelwright.Engine.Tests;

public class HierarchyTests
{
    private sealed class Marker : Component { public string Id = ""; }

    /// <summary>root(inactive, M) → a(M) → a1(M); root → b(inactive, M) → b1(M); root → c → c1(M)</summary>
    private static SceneObject BuildTree()
    {
        SceneObject Node(string name, bool active = true)
        {
            var o = new SceneObject(name);
            o.AttachComponent(new Marker { Id = name });
            if (!active) o.SetActive(false);
            return o;
        }
        var root = Node("root", active: false);
        var a = Node("a"); a.Transform.SetParent(root.Transform);
        var a1 = Node("a1"); a1.Transform.SetParent(a.Transform);
        var b = Node("b", active: false); b.Transform.SetParent(root.Transform);
        var b1 = Node("b1"); b1.Transform.SetParent(b.Transform);
        var c = new SceneObject("c"); c.Transform.SetParent(root.Transform);
        var c1 = Node("c1"); c1.Transform.SetParent(c.Transform);
        return root;
    }

    [Fact]
    public void Search_includes_the_inactive_root_and_skips_inactive_subtrees()
    {
        var root = BuildTree();
        var found = root.GetComponentsInHierarchy<Marker>().Select(m => m.Id);
        Assert.Equal(new[] { "root", "a", "a1", "c1" }, found);
        Assert.Equal("root", root.GetComponentInHierarchy<Marker>()!.Id);
    }

    [Fact]
    public void Search_from_an_inactive_object_still_finds_its_own_component()
    {
        var root = BuildTree();
        var b = root.Transform.Children[1].SceneObject;
        Assert.Equal(new[] { "b", "b1" }, b.GetComponentsInHierarchy<Marker>().Select(m => m.Id));
    }
}
