using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Xunit;

namespace Wheelwright.Engine.Physics.Tests;

public class HingeJointTests
{
    private static (RigidBody Plate, HingeJoint Hinge) Plate(PhysicsFixture f, Vector3 axis)
    {
        var plate = f.Box(new Vector3(0, 2f, 0), new Vector3(3f, 0.2f, 3f), 20f);
        var hinge = plate.SceneObject.AddComponent<HingeJoint>();
        hinge.Axis = axis;
        return (plate, hinge);
    }

    [Fact]
    public void Motor_reaches_its_target_speed()
    {
        using var f = new PhysicsFixture();
        var (plate, hinge) = Plate(f, Vector3.UnitY);
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor(90f, 500f);
        f.StepSeconds(2f);
        Assert.Equal(90f, hinge.Velocity, 1f);
        Assert.Equal(90f * MathUtil.Deg2Rad, plate.AngularVelocity.Y, 0.02f);
        Assert.Equal(new Vector3(0, 2f, 0), plate.Transform.Position, new Vec3Tolerance(0.01f));
    }

    [Fact]
    public void Hinge_keeps_its_axis_under_load()
    {
        using var f = new PhysicsFixture();
        var (plate, hinge) = Plate(f, Vector3.UnitY);
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor(60f, 2000f);
        // A heavy box rides on one edge of the turning plate, pulling it off its axis.
        var load = f.Box(new Vector3(1f, 2.6f, 0), mass: 50f);
        f.StepSeconds(3f);
        var up = plate.Transform.Up;
        Assert.True(Vector3.Dot(up, Vector3.UnitY) > 0.995f, $"plate tilted to up {up}");
        Assert.True(Vector3.Distance(plate.Transform.Position, new Vector3(0, 2f, 0)) < 0.05f, $"{plate.Transform.Position}");
        Assert.True(load.Transform.Position.Y > 2f);
    }

    [Fact]
    public void Joined_bodies_do_not_collide_unless_asked()
    {
        using var f = new PhysicsFixture();
        f.Physics.Settings.Gravity = Vector3.Zero;
        var a = f.Box(Vector3.Zero);
        var b = f.Box(new Vector3(0.9f, 0, 0));
        var hinge = a.SceneObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = b;
        hinge.Axis = Vector3.UnitZ;
        f.StepSeconds(0.5f);
        // Overlapping by 0.1 m: without the filter the contact would push them apart and spin them.
        Assert.True(a.AngularVelocity.Length() < 1e-3f && b.Velocity.Length() < 1e-3f);
    }
}
