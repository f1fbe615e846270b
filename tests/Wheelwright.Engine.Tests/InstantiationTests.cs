using System.Numerics;
using Wheelwright.Engine;
using Xunit;

namespace Wheelwright.Engine.Tests;

public class InstantiationTests
{
    private sealed class Link : Component
    {
        public SceneObject? Target;
        public Transform? Point;
        public Link? Peer;
        public List<Link> Peers = new();
        public Link[] Array = System.Array.Empty<Link>();
        public Material Shared = new();
        public int Count;
    }

    [Fact]
    public void References_inside_the_copy_point_into_the_copy_and_outside_ones_stay()
    {
        using var t = new TestWorld();
        var outside = t.World.CreateObject("outside");
        var template = new SceneObject("part");
        var child = new SceneObject("snap");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var a = (Link)template.AttachComponent(new Link { Count = 3 });
        var b = (Link)child.AttachComponent(new Link());
        a.Target = child; a.Point = child.Transform; a.Peer = b; a.Peers.Add(b); a.Array = new[] { b, a };
        b.Target = outside; b.Peer = a;

        var copy = t.World.Instantiate(template, position: new Vector3(5, 0, 0));
        var ca = copy.GetComponent<Link>()!;
        var cb = copy.Transform.GetChild(0).SceneObject.GetComponent<Link>()!;

        Assert.NotSame(a, ca);
        Assert.Same(cb.SceneObject, ca.Target);
        Assert.Same(cb.Transform, ca.Point);
        Assert.Same(cb, ca.Peer);
        Assert.Same(cb, Assert.Single(ca.Peers));
        Assert.NotSame(a.Peers, ca.Peers);
        Assert.Equal(new[] { cb, ca }, ca.Array);
        Assert.Same(outside, cb.Target);
        Assert.Same(ca, cb.Peer);
        Assert.Same(a.Shared, ca.Shared);
        Assert.Equal(3, ca.Count);
        Assert.Equal(new Vector3(5, 1, 0), cb.Transform.Position);
        Assert.Null(template.Scene);
        Assert.Same(a.Peer, b);
    }
}
