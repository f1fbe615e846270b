using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Car;
using Wheelwright.Game.Driving;
using Wheelwright.Game.Items;
using Xunit;

namespace Wheelwright.Game.Tests.Car;

public class CarBodyTests
{
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.02f, 1)]
    [InlineData(0.12f, 2)]
    public void Parts_joined_through_snap_points_become_one_body(float gap, int bodies)
    {
        using var f = new CarFixture();
        f.Place("Cube", Vector3.Zero);
        f.Place("Cube", new Vector3(1 + gap, 0, 0));
        f.Place("Beam2", new Vector3(0, 1, 0.5f));
        f.Car.SetDriveMode();

        Assert.Equal(bodies, f.Car.CarBodies.Count);
        Assert.Equal(bodies == 1 ? new[] { 3 } : new[] { 2, 1 }, f.Car.CarBodies.Select(b => b.parts!.ChildCount));
        foreach (var body in f.Car.CarBodies)
        {
            Assert.Empty(body.parts!.SceneObject.GetComponentsInHierarchy<RigidBody>());
            Assert.Empty(body.parts.SceneObject.GetComponentsInHierarchy<SnapPoint>());
            Assert.False(body.RigidBody!.IsKinematic);
            Assert.Equal(CollisionDetectionMode.ContinuousDynamic, body.RigidBody.CollisionDetection);
        }
        Assert.Equal(bodies == 1 ? 10 + 10 + 18 : 10 + 18, f.Car.mainCarBody!.RigidBody!.Mass, 3);
    }

    [Fact]
    public void A_body_s_mass_centre_and_centre_follow_its_parts()
    {
        using var f = new CarFixture(carPosition: new Vector3(4, 1, 0));
        f.Place("Cube", Vector3.Zero);
        f.Place("Beam3", new Vector3(0, 1, 1));
        f.Car.SetDriveMode();
        var body = f.Car.mainCarBody!;
        var expectedMass = (new Vector3(4, 1, 0) * 10 + new Vector3(4, 2, 1) * 26) / 36;
        Assert.True(Vector3.Distance(expectedMass, body.massCenterTransform!.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(4, 1.5f, 0.5f), body.centerTransform!.Position) < 1e-4f);
        Assert.True(Vector3.Distance(body.massCenterTransform.LocalPosition, body.RigidBody!.CenterOfMass) < 1e-5f);
        Assert.Equal(body.centerTransform.Position, f.Car.GetCenter());
    }

    [Fact]
    public void A_hinge_between_two_bodies_is_rebuilt_on_the_body_that_held_it()
    {
        var carRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0.3f);
        using var f = new CarFixture(carPosition: new Vector3(3, 2, -1), carRotation: carRotation);
        f.Place("Cube", Vector3.Zero);
        var turntable = f.Place("Turntable", new Vector3(0, 1, 0));
        f.Place("Cube", new Vector3(0, 2, 0));
        var oldJoint = turntable.SceneObject.GetComponentsInHierarchy<HingeJoint>().Single();
        var worldAnchor = oldJoint.Transform.TransformPoint(oldJoint.Anchor);
        var worldAxis = oldJoint.Transform.TransformDirection(oldJoint.Axis);

        f.Car.SetDriveMode();

        Assert.Equal(2, f.Car.CarBodies.Count);
        var holder = f.Car.CarBodies.Single(b => b.SceneObject.GetComponent<HingeJoint>() is not null);
        var other = f.Car.CarBodies.Single(b => !ReferenceEquals(b, holder));
        Assert.Contains(holder.parts!.Children, c => c.SceneObject.Name == "Base");
        Assert.Contains(other.parts!.Children, c => c.SceneObject.Name == "Plate");

        var hinge = holder.SceneObject.GetComponent<HingeJoint>()!;
        Assert.Same(other.RigidBody, hinge.ConnectedBody);
        Assert.True(Vector3.Distance(new Vector3(0, 0.9f, 0), hinge.Anchor) < 1e-4f, $"anchor {hinge.Anchor}");
        Assert.True(Vector3.Distance(Vector3.UnitY, hinge.Axis) < 1e-4f, $"axis {hinge.Axis}");
        Assert.True(Vector3.Distance(worldAnchor, holder.Transform.TransformPoint(hinge.Anchor)) < 1e-4f);
        Assert.True(Vector3.Distance(worldAxis, holder.Transform.TransformDirection(hinge.Axis)) < 1e-4f);
        Assert.True(hinge.UseMotor);
        Assert.Equal(oldJoint.Motor, hinge.Motor);
        foreach (var body in f.Car.CarBodies)
            Assert.Empty(body.parts!.SceneObject.GetComponentsInHierarchy<HingeJoint>());
    }

    [Fact]
    public void A_hinge_whose_ends_share_a_body_is_removed()
    {
        using var f = new CarFixture();
        f.Place("Cube", Vector3.Zero);
        f.Place("Cube", new Vector3(0, -1, 0));
        f.Place("Cube", new Vector3(1, -1, 0));
        f.Place("Turntable", new Vector3(1, 0, 0));
        f.Place("Beam2", new Vector3(0.5f, 1, 0), yaw: 90f);
        f.Car.SetDriveMode();

        Assert.Single(f.Car.CarBodies);
        var hinges = f.Car.CarBodies.SelectMany(b => b.SceneObject.GetComponentsInHierarchy<HingeJoint>()).ToList();
        Assert.Empty(hinges);
    }

    [Theory]
    [InlineData(180f, true)]
    [InlineData(-180f, true)]
    [InlineData(540f, true)]
    [InlineData(179.9f, false)]
    [InlineData(0f, false)]
    public void Wheels_yawed_by_half_a_turn_count_as_mounted_backwards(float yaw, bool backwards) =>
        Assert.Equal(backwards, CarBody.IsMountedBackwards(yaw));

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(180f, 1f, 0f)]
    [InlineData(179.9f, -1f, 0f)]
    [InlineData(0f, 1f, 180f)]
    [InlineData(180f, 1f, 180f)]
    [InlineData(180f, 1f, 90f)]
    public void Backwards_wheels_are_turned_to_roll_forwards(float yaw, float rollsAlongCarForward, float carYaw)
    {
        using var f = new CarFixture(carRotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, carYaw * MathUtil.Deg2Rad));
        f.Place("Cube", Vector3.Zero);
        var faceX = yaw == 0f ? 0.5f : -0.5f;
        var wheel = f.Place("Wheel", CarFixture.WheelOn(faceX, 0, 0, 0.45f), yaw);
        var tyreBefore = wheel.SceneObject.Transform.Children.Single(c => c.SceneObject.Name == "Wheel").GetChild(0).Rotation;
        f.Car.SetDriveMode();

        var driven = f.Car.mainCarBody!.parts!.SceneObject.GetComponentsInHierarchy<WheelMotorProperties>().Single();
        Assert.True(driven.wheelCollider!.Enabled);
        Assert.Equal(rollsAlongCarForward, Vector3.Dot(driven.wheelCollider.Transform.Forward, f.Car.Transform.Forward), 3);
        var tyreAfter = driven.wheelTransform!.GetChild(0).Rotation;
        Assert.Equal(yaw == 180f ? 180f : 0f, MathUtil.Angle(tyreBefore, tyreAfter), 1);
    }

    [Fact]
    public void Vehicle_settings_are_averaged_over_the_body_s_wheels()
    {
        using var f = new CarFixture();
        f.Place("Beam3", Vector3.Zero);
        var settings = new (float Z, float Yaw, float Speed, float Power, float Friction, float Width)[]
        {
            (-1, 0, 400, 300, 0.5f, 0.2f), (1, 0, 400, 500, 1f, 0.4f), (-1, 180, 600, 700, 1.5f, 0.6f), (1, 180, 600, 900, 2f, 0.8f),
        };
        foreach (var s in settings)
        {
            var wheel = f.Create("Wheel", CarFixture.WheelOn(s.Yaw == 0 ? 0.5f : -0.5f, 0, s.Z, 0.45f), s.Yaw);
            var motor = wheel.SceneObject.GetComponent<WheelMotorProperties>()!;
            (motor.maxSpeed, motor.power, motor.tireFriction, motor.tireWidth) = (s.Speed, s.Power, s.Friction, s.Width);
            f.Car.AddPart(wheel);
        }
        f.Car.SetDriveMode();

        var body = f.Car.mainCarBody!;
        var vehicle = body.VehicleController!;
        Assert.True(vehicle.Enabled);
        Assert.Equal(500f, vehicle.MaxForwardSpeed, 3);
        Assert.Equal(500f, vehicle.MaxReverseSpeed, 3);
        Assert.Equal(600f, vehicle.MaxDriveForce, 3);
        Assert.Equal(1.25f, vehicle.TireFriction, 3);
        Assert.Equal(0.5f, body.SceneObject.GetComponent<TireEffects>()!.TireWidth, 3);
        Assert.Equal(4, vehicle.Wheels.Count);
        Assert.All(vehicle.Wheels, w => Assert.Equal(body.RigidBody!.Mass * 0.5f, w.Collider!.Suspension.Damper, 3));
        Assert.True(body.vehicleAudioSources!.ActiveSelf);
    }

    [Fact]
    public void A_body_without_wheels_has_no_vehicle_audio_or_tyre_marks()
    {
        using var f = new CarFixture();
        f.Place("Cube", Vector3.Zero);
        f.Car.SetDriveMode();
        var body = f.Car.mainCarBody!;
        Assert.False(body.VehicleController!.Enabled);
        Assert.Null(body.SceneObject.GetComponent<TireEffects>());
        Assert.Null(body.SceneObject.GetComponent<VehicleAudio>());
        Assert.True(body.vehicleAudioSources!.IsDestroyed);
    }

    [Fact]
    public void Building_again_puts_the_bodies_back_at_rest_in_their_start_pose()
    {
        using var f = new CarFixture();
        f.Place("Cube", Vector3.Zero);
        f.Car.SetDriveMode();
        var body = f.Car.mainCarBody!;
        f.Test.Step(30);
        body.Transform.LocalPosition = new Vector3(5, 3, 1);
        body.RigidBody!.Velocity = new Vector3(1, 2, 3);
        f.Car.SetBuildMode();
        Assert.Equal(Vector3.Zero, body.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, body.Transform.LocalRotation);
        Assert.Equal(Vector3.Zero, body.RigidBody.Velocity);
    }

    [Fact]
    public void Guns_listen_to_the_fire_button_only_in_the_drive_form()
    {
        using var f = new CarFixture();
        f.Place("Cube", Vector3.Zero);
        var gun = f.Place("Cannon", new Vector3(0, 1, 0)).SceneObject.GetComponent<Gun>()!;
        Assert.False(gun.onTriggerGun!.HasSubscribers());
        f.Car.SetDriveMode();
        Assert.True(gun.onTriggerGun.HasSubscribers());
        f.Car.SetBuildMode();
        f.Place("Cube", new Vector3(1, 0, 0));
        f.Car.SetDriveMode();
        f.Car.SetBuildMode();
        f.Car.RemovePart(f.Car.items[1]);
        f.Car.RemovePart(f.Car.items[0]);
        f.Car.SetDriveMode();
        Assert.False(gun.onTriggerGun.HasSubscribers());
    }
}
