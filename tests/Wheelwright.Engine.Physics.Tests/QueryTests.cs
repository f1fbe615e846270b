using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Xunit;

namespace Wheelwright.Engine.Physics.Tests;

public class QueryTests
{
    [Fact]
    public void Raycast_finds_the_nearest_hit_and_respects_mask_and_trigger_setting()
    {
        using var f = new PhysicsFixture();
        var near = f.Box(new Vector3(0, 0, 5f));
        near.IsKinematic = true;
        near.SceneObject.Layer = 2;
        var far = f.World.CreateObject("Far", position: new Vector3(0, 0, 10f));
        far.AddComponent<BoxCollider>();
        var trigger = f.World.CreateObject("Trigger", position: new Vector3(0, 0, 2f));
        trigger.AddComponent<BoxCollider>().IsTrigger = true;

        f.Physics.Settings.QueriesHitTriggers = false;
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.RigidBody);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vec3Tolerance(1e-4f));

        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: ~(1 << 2)));
        Assert.Equal("Far", hit.Collider.Name);
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f, ~(1 << 2)));
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, triggerInteraction: QueryTriggerInteraction.Collide));
        Assert.Equal("Trigger", hit.Collider.Name);

        f.Physics.Settings.QueriesHitTriggers = true;
        var all = f.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(new[] { "Trigger", "Box", "Far" }, all.Select(h => h.Collider.Name));
    }

    [Fact]
    public void Overlap_sphere_lists_touching_colliders_on_the_mask()
    {
        using var f = new PhysicsFixture();
        f.Box(new Vector3(2f, 0, 0)).IsKinematic = true;
        f.World.CreateObject("Far", position: new Vector3(10f, 0, 0)).AddComponent<SphereCollider>();
        var hidden = f.World.CreateObject("Hidden", position: new Vector3(-2f, 0, 0));
        hidden.Layer = 7;
        hidden.AddComponent<SphereCollider>();
        var found = f.Physics.OverlapSphere(Vector3.Zero, 1.6f, ~(1 << 7));
        Assert.Equal(new[] { "Box" }, found.Select(c => c.Name));
        Assert.Equal(2, f.Physics.OverlapSphere(Vector3.Zero, 1.6f).Length);
    }

    public static TheoryData<string, Vector3, float> PenetrationCases => new()
    {
        // Unit boxes overlapping by 0.3 along X.
        { "box-box", new Vector3(0.7f, 0, 0), 0.3f },
        // Sphere r 0.5 whose centre is 0.8 above a unit box's centre: 0.2 deep.
        { "sphere-box", new Vector3(0, 0.8f, 0), 0.2f },
        // Spheres r 0.5 whose centres are 0.6 apart: 0.4 deep.
        { "sphere-sphere", new Vector3(0, 0, 0.6f), 0.4f },
    };

    [Theory]
    [MemberData(nameof(PenetrationCases))]
    public void Penetration_depth_is_analytic(string pair, Vector3 offset, float depth)
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        Collider ca = pair == "box-box" ? a.AddComponent<BoxCollider>() : a.AddComponent<SphereCollider>();
        Collider cb = pair == "sphere-sphere" ? b.AddComponent<SphereCollider>() : b.AddComponent<BoxCollider>();
        var rot = MathUtil.FromEulerDegrees(0, 30f, 0);
        var worldOffset = Vector3.Transform(offset, rot);
        Assert.True(PhysicsWorld.ComputePenetration(ca, new Vector3(1, 2, 3) + worldOffset, rot, cb, new Vector3(1, 2, 3), rot, out var dir, out float d));
        Assert.Equal(depth, d, 1e-4f);
        Assert.Equal(Vector3.Normalize(worldOffset), dir, new Vec3Tolerance(1e-3f));
        Assert.False(PhysicsWorld.ComputePenetration(ca, new Vector3(1, 2, 3) + worldOffset * 3f, rot, cb, new Vector3(1, 2, 3), rot, out _, out _));
    }

    [Fact]
    public void Penetration_follows_object_scale_and_collider_centre()
    {
        var a = new SceneObject("A");
        a.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var box = a.AddComponent<BoxCollider>();
        box.Center = new Vector3(0.25f, 0, 0);
        var b = new SceneObject("B");
        var sphere = b.AddComponent<SphereCollider>();
        // Box spans x 0.5 .. 2.5 (centre 1.5 scaled from 0.25 → 0.5, half size 1); sphere at x = 3 reaches to 2.5.
        Assert.False(PhysicsWorld.ComputePenetration(box, new Vector3(1f, 0, 0), Quaternion.Identity, sphere, new Vector3(3.01f, 0, 0), Quaternion.Identity, out _, out _));
        Assert.True(PhysicsWorld.ComputePenetration(box, new Vector3(1f, 0, 0), Quaternion.Identity, sphere, new Vector3(2.9f, 0, 0), Quaternion.Identity, out _, out float d));
        Assert.Equal(0.1f, d, 1e-4f);
    }
}
