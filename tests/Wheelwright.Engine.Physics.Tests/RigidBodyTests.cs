using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Xunit;

namespace Wheelwright.Engine.Physics.Tests;

public class RigidBodyTests
{
    [Fact]
    public void Box_dropped_from_ten_metres_lands_after_free_fall_time()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box(new Vector3(0, 10.5f, 0));
        float expected = MathF.Sqrt(2f * 10f / 9.81f);
        int steps = 0;
        while (box.Transform.Position.Y > 0.5f + 0.02f && steps < 600) { f.Step(); steps++; }
        float landed = steps * PhysicsFixture.Dt;
        Assert.InRange(landed, expected * 0.97f, expected * 1.03f);
    }

    [Fact]
    public void Boxes_at_rest_settle_within_two_seconds()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var boxes = new List<RigidBody>();
        for (int i = 0; i < 5; i++) boxes.Add(f.Box(new Vector3(i * 2f, 0.6f, 0)));
        f.StepSeconds(2f);
        foreach (var b in boxes) Assert.True(b.Velocity.Length() < 1e-3f, $"speed {b.Velocity.Length()}");
    }

    [Fact]
    public void Stack_of_ten_boxes_stands_for_a_minute()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var boxes = new List<RigidBody>();
        for (int i = 0; i < 10; i++) boxes.Add(f.Box(new Vector3(0, 0.5f + i * 1.0f, 0)));
        f.StepSeconds(60f);
        for (int i = 0; i < boxes.Count; i++)
        {
            var p = boxes[i].Transform.Position;
            Assert.True(MathF.Abs(p.X) < 0.1f && MathF.Abs(p.Z) < 0.1f, $"box {i} drifted to {p}");
            Assert.InRange(p.Y, 0.5f + i - 0.1f, 0.5f + i + 0.1f);
        }
    }

    [Fact]
    public void Fast_small_sphere_with_continuous_detection_does_not_pass_a_thin_wall()
    {
        using var f = new PhysicsFixture();
        f.Physics.Settings.Gravity = Vector3.Zero;
        var wall = f.World.CreateObject("Wall", position: new Vector3(0, 0, 5f));
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 0.2f);
        var ball = f.Sphere(Vector3.Zero, 0.1f);
        ball.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        ball.Velocity = new Vector3(0, 0, 100f);
        f.Step(30);
        Assert.True(ball.Transform.Position.Z < 5f, $"sphere at {ball.Transform.Position}");
    }

    [Fact]
    public void Setting_the_transform_teleports_a_dynamic_body()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box(new Vector3(0, 0.5f, 0));
        f.Step(5);
        box.Transform.Position = new Vector3(20f, 0.5f, 3f);
        f.Step(1);
        Assert.True(Vector3.Distance(box.Transform.Position, new Vector3(20f, 0.5f, 3f)) < 0.05f, $"{box.Transform.Position}");
    }

    [Theory]
    [InlineData(ForceMode.Force, 60f, 1f)]
    [InlineData(ForceMode.Acceleration, 60f, 2f)]
    [InlineData(ForceMode.Impulse, 1f, 1f)]
    [InlineData(ForceMode.VelocityChange, 1f, 2f)]
    public void Force_modes_change_velocity_as_defined(ForceMode mode, float amount, float expectedSpeed)
    {
        using var f = new PhysicsFixture();
        f.Physics.Settings.Gravity = Vector3.Zero;
        var box = f.Box(Vector3.Zero, mass: 2f);
        box.Drag = 0f;
        f.Step();
        var v0 = box.Velocity;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            // Half a second of force; like gravity, a force shows in the velocity one step after it was added.
            for (int i = 0; i < 30; i++) { box.AddForce(new Vector3(amount / 30f * 2f, 0, 0), mode); f.Step(); }
            f.Step();
        }
        else
        {
            box.AddForce(new Vector3(amount * 2f, 0, 0), mode);
            f.Step();
        }
        Assert.InRange((box.Velocity - v0).X, expectedSpeed * 0.99f, expectedSpeed * 1.01f);
    }

    [Fact]
    public void Force_at_an_offset_point_also_turns_the_body()
    {
        using var f = new PhysicsFixture();
        f.Physics.Settings.Gravity = Vector3.Zero;
        var box = f.Box(Vector3.Zero);
        f.Step();
        box.AddForceAtPosition(new Vector3(0, 0, 10f), new Vector3(1f, 0, 0), ForceMode.Impulse);
        f.Step();
        Assert.True(box.Velocity.Z > 1f);
        Assert.True(box.AngularVelocity.Y < -1f, $"{box.AngularVelocity}");
    }

    [Fact]
    public void Explosion_pushes_within_radius_only_and_upwards()
    {
        using var f = new PhysicsFixture();
        f.Physics.Settings.Gravity = Vector3.Zero;
        var near = f.Sphere(new Vector3(5f, 0, 0), 0.5f);
        var far = f.Sphere(new Vector3(32f, 0, 0), 0.5f);
        f.Step();
        near.AddExplosionForce(100f, Vector3.Zero, 30f, 3f, ForceMode.Impulse);
        far.AddExplosionForce(100f, Vector3.Zero, 30f, 3f, ForceMode.Impulse);
        f.Step();
        Assert.True(near.Velocity.X > 1f && near.Velocity.Y > 0.5f, $"{near.Velocity}");
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void Explicit_centre_of_mass_is_where_the_body_turns()
    {
        using var f = new PhysicsFixture();
        f.Physics.Settings.Gravity = Vector3.Zero;
        var box = f.Box(Vector3.Zero, new Vector3(2f, 1f, 1f));
        box.CenterOfMass = new Vector3(1f, 0, 0);
        box.AngularDrag = 0f;
        f.Step();
        Assert.Equal(new Vector3(1f, 0, 0), box.WorldCenterOfMass, new Vec3Tolerance(1e-4f));
        box.AngularVelocity = new Vector3(0, 1f, 0);
        f.StepSeconds(MathF.PI);
        // Half a turn about x = 1 puts the object's origin at x = 2.
        Assert.Equal(new Vector3(2f, 0, 0), box.Transform.Position, new Vec3Tolerance(0.05f));
    }

    [Fact]
    public void Kinematic_move_carries_a_resting_box()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var platform = f.Box(new Vector3(0, 1f, 0), new Vector3(4f, 0.5f, 4f), 10f);
        platform.IsKinematic = true;
        var rider = f.Box(new Vector3(0, 1.75f, 0));
        f.StepSeconds(1f);
        for (int i = 1; i <= 120; i++)
        {
            platform.MovePosition(new Vector3(i * 0.01f, 1f, 0));
            f.Step();
        }
        Assert.Equal(new Vector3(1.2f, 1f, 0), platform.Transform.Position, new Vec3Tolerance(1e-4f));
        Assert.InRange(rider.Transform.Position.X, 1.0f, 1.3f);
    }

    [Fact]
    public void Compound_body_uses_child_colliders_at_their_offsets()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var root = f.World.CreateObject("Car", position: new Vector3(0, 3f, 0));
        var rb = root.AddComponent<RigidBody>();
        foreach (var x in new[] { -2f, 2f })
        {
            var leg = f.World.CreateObject("Leg", root.Transform, new Vector3(x, 3f, 0));
            leg.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        }
        f.StepSeconds(3f);
        // Two cubes 4 m apart rest flat: the root sits half a metre up, level.
        Assert.InRange(root.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(MathUtil.Angle(root.Transform.Rotation, Quaternion.Identity) < 2f);
        Assert.Equal(2, rb.SceneObject.GetComponentsInHierarchy<BoxCollider>().Count);
    }

    [Fact]
    public void Moving_colliders_to_another_body_and_destroying_the_old_body_rebuilds_both()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var part = f.Box(new Vector3(3f, 0.5f, 0));
        part.IsKinematic = true;
        var body = f.World.CreateObject("Body", position: new Vector3(0, 2f, 0));
        var bodyRb = body.AddComponent<RigidBody>();
        bodyRb.IsKinematic = true;
        f.Step();
        part.Transform.SetParent(body.Transform);
        part.Destroy();
        bodyRb.IsKinematic = false;
        f.StepSeconds(2f);
        // The body now falls onto the part's box at x = 3 and rests on it.
        Assert.InRange(part.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Same(bodyRb, part.SceneObject.GetComponent<BoxCollider>()!.AttachedRigidBody);
    }
}

internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
