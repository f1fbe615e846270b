using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Showcase;
using Xunit;

namespace Wheelwright.Engine.Physics.Tests;

public class StructureTests
{
    [Fact]
    public void Mesh_terrain_holds_a_box_and_rays_hit_its_front_faces()
    {
        using var f = new PhysicsFixture();
        var terrain = f.World.CreateObject("Terrain", position: new Vector3(-5, 0, -5));
        terrain.AddComponent<MeshCollider>().SetTriangles(
            [new(0, 0, 0), new(10, 0, 0), new(0, 0, 10), new(10, 0, 10)], [0, 2, 1, 1, 2, 3]);
        var box = f.Box(new Vector3(0, 2f, 0));
        f.StepSeconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(f.Physics.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, out var hit));
        Assert.Equal("Terrain", hit.Collider.Name);
        Assert.False(f.Physics.Raycast(new Vector3(3, -5, 3), Vector3.UnitY, out _));
    }

    [Theory]
    [InlineData("capsule")]
    [InlineData("cylinder")]
    [InlineData("hull")]
    public void Primitive_colliders_rest_at_their_size(string kind)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var o = f.World.CreateObject(kind, position: new Vector3(0, 3f, 0));
        float expected;
        switch (kind)
        {
            case "capsule":
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f; capsule.Height = 2f; capsule.Direction = 0; // lying along X
                expected = 0.3f;
                break;
            case "cylinder":
                var cylinder = o.AddComponent<CylinderCollider>();
                cylinder.Radius = 0.5f; cylinder.Height = 0.4f; // standing on its flat face
                expected = 0.2f;
                break;
            default:
                o.AddComponent<ConvexHullCollider>().Points = PhysicsTestScene.WedgePoints(new Vector3(2f, 1f, 2f));
                expected = 0.5f;
                break;
        }
        o.AddComponent<RigidBody>();
        f.StepSeconds(3f);
        Assert.InRange(o.Transform.Position.Y, expected - 0.03f, expected + 0.03f);
    }

    [Fact]
    public void Disabling_an_object_removes_its_body_and_enabling_brings_it_back()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box(new Vector3(0, 0.5f, 0));
        f.Step();
        box.SceneObject.SetActive(false);
        f.Step();
        Assert.False(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit) && hit.Collider.Name == "Box");
        box.SceneObject.SetActive(true);
        f.Step();
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Box", hit.Collider.Name);
    }

    [Fact]
    public void Removing_the_rigid_body_leaves_its_colliders_as_static_geometry()
    {
        using var f = new PhysicsFixture();
        var shelf = f.Box(new Vector3(0, 3f, 0), new Vector3(2f, 0.2f, 2f));
        f.Step();
        shelf.Destroy();
        var box = f.Box(new Vector3(0, 4f, 0));
        f.StepSeconds(2f);
        Assert.Equal(3f, shelf.Transform.Position.Y, 1e-3f);
        Assert.InRange(box.Transform.Position.Y, 3.55f, 3.65f);
        Assert.Null(shelf.SceneObject.GetComponent<BoxCollider>()!.AttachedRigidBody);
    }

    [Fact]
    public void Instantiated_copies_get_their_own_bodies()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var original = f.Box(new Vector3(0, 0.5f, 0));
        f.Step();
        var copy = f.World.Instantiate(original.SceneObject, position: new Vector3(5f, 3f, 0));
        var copyBody = copy.GetComponent<RigidBody>()!;
        f.StepSeconds(2f);
        Assert.InRange(copyBody.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(0f, original.Transform.Position.X, 1e-3f);
        Assert.NotSame(original.Body, copyBody.Body);
    }

    [Fact]
    public void Toggling_kinematic_freezes_and_releases_a_body()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box(new Vector3(0, 5f, 0));
        box.IsKinematic = true;
        f.StepSeconds(1f);
        Assert.Equal(5f, box.Transform.Position.Y, 1e-4f);
        box.IsKinematic = false;
        f.StepSeconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void World_bounds_follow_pose_scale_and_centre()
    {
        using var f = new PhysicsFixture();
        var o = f.World.CreateObject("Box", position: new Vector3(1, 2, 3));
        o.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0.5f, 0, 0);
        var bounds = box.WorldBounds;
        Assert.Equal(new Vector3(2f, 2f, 3f), bounds.Center, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(2f, 1f, 1f), bounds.Size, new Vec3Tolerance(1e-3f));
    }

    [Fact]
    public void Constant_force_lifts_a_body_against_gravity()
    {
        using var f = new PhysicsFixture();
        var box = f.Box(Vector3.Zero, mass: 2f);
        box.SceneObject.AddComponent<ConstantForce>().Force = new Vector3(0, 2f * 9.81f + 4f, 0);
        f.StepSeconds(1f);
        // Net 2 m/s² upwards for a second.
        Assert.Equal(2f, box.Velocity.Y, 0.1f);
    }

    [Fact]
    public void Hinge_limits_stop_the_swing()
    {
        using var f = new PhysicsFixture();
        var door = f.Box(new Vector3(1f, 2f, 0), new Vector3(2f, 0.1f, 0.5f), 5f);
        var hinge = door.SceneObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-1f, 0, 0);
        hinge.Axis = Vector3.UnitZ;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-30f, 30f);
        f.StepSeconds(3f);
        // Gravity swings the free end down until the limit holds it 30 degrees below level.
        float angle = MathF.Asin(-door.Transform.Right.Y) * MathUtil.Rad2Deg;
        Assert.InRange(angle, 27f, 33f);
    }

    [Fact]
    public void Same_scene_and_inputs_give_the_same_motion_on_worker_threads() => Assert.Equal(TumblingBoxes(true), TumblingBoxes(true));

    [Fact]
    public void Worker_threads_and_the_calling_thread_give_the_same_motion()
    {
        // The world drops to the calling thread when few bodies are awake, so both must move bodies alike.
        Assert.Equal(TumblingBoxes(true), TumblingBoxes(false));
    }

    [Fact]
    public void A_crowd_moves_alike_on_worker_threads_and_the_calling_thread()
    {
        // Enough bodies and wheels for the workers to share reading the poses back and casting the suspension rays,
        // with a body inside another's object, a platform moved from code and cars driving over each other's paths.
        Assert.Equal(Crowd(true), Crowd(false));
    }

    private static Vector3[] Crowd(bool multithreaded)
    {
        using var f = new PhysicsFixture();
        f.Physics.Settings.Multithreaded = multithreaded;
        f.Ground();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 400; i++)
            bodies.Add(f.Box(new Vector3(i % 20 * 1.2f, 0.6f + i / 20 * 1.05f, 0), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.1f)));
        var rider = f.World.CreateObject("Rider", bodies[^1].Transform, bodies[^1].Transform.Position + new Vector3(0, 1.2f, 0));
        rider.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        bodies.Add(rider.AddComponent<RigidBody>());
        for (int i = 0; i < 10; i++)
        {
            var car = TestVehicle.Build(f.World, new Vector3(-20f + i * 5f, 1f, 12f));
            car.Throttle = 1f;
            car.Steering = i % 2 == 0 ? 0.7f : -0.7f;
            bodies.Add(car.Body!);
        }
        var platform = f.Box(new Vector3(-6f, 0.3f, 0), new Vector3(3f, 0.6f, 3f));
        platform.IsKinematic = true;
        bodies.Add(platform);
        for (int i = 0; i < 90; i++)
        {
            platform.MovePosition(new Vector3(-6f + i * 0.05f, 0.3f, 0));
            f.Step();
        }
        return bodies.Select(b => b.Transform.Position).ToArray();
    }

    /// <summary>Boxes falling on each other and a car driving circles: enough awake to step on worker threads.</summary>
    private static Vector3[] TumblingBoxes(bool multithreaded)
    {
        using var f = new PhysicsFixture();
        f.Physics.Settings.Multithreaded = multithreaded;
        f.Ground();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < PhysicsWorld.MinAwakeBodiesForWorkers + 8; i++)
            bodies.Add(f.Box(new Vector3(i % 5 * 0.7f, 1f + i * 0.8f, i / 5 * 0.3f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, i)));
        var car = TestVehicle.Build(f.World, new Vector3(8f, 1f, 0));
        car.Throttle = 1f;
        car.Steering = -0.6f;
        bodies.Add(car.Body!);
        f.StepSeconds(4f);
        return bodies.Select(b => b.Transform.Position).ToArray();
    }

    [Fact]
    public void Steady_state_steps_do_not_allocate()
    {
        using var f = new PhysicsFixture();
        f.Physics.Settings.Multithreaded = false;
        f.Ground(600f);
        for (int i = 0; i < 20; i++) f.Box(new Vector3(i * 1.5f, 0.5f, 5f));
        var zone = f.World.CreateObject("Zone", position: new Vector3(0, 0.5f, 5f));
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        var car = TestVehicle.Build(f.World, new Vector3(-150f, 1f, -150f)); // far from the boxes: no contacts come or go
        car.Throttle = 1f;
        car.Steering = 0.3f;
        f.StepSeconds(6f);
        // Whatever Jitter allocates itself is measured on a copy of the same scene stepped by Jitter alone.
        var rounds = new List<long>();
        long before;
        for (int r = 0; r < 3; r++)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                f.Physics.Step(PhysicsFixture.Dt);
                f.Physics.DeliverNotifications();
            }
            rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        long ours = rounds.Sum();
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) f.Physics.Jitter.Step(PhysicsFixture.Dt, false);
        long jitterOnly = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(ours <= jitterOnly + 1024, $"{string.Join("/", rounds)} bytes in 3 x 100 steps; Jitter alone {jitterOnly}");
    }
}
