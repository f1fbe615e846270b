using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Xunit;

namespace Wheelwright.Engine.Physics.Tests;

/// <summary>
/// Sleeping bodies are skipped when poses are written back, so everything that wakes one must bring its transform
/// back under the simulation, and a resting field must cost a frame no garbage.
/// </summary>
public class SleepingTests
{
    public static TheoryData<string> Wakers => new() { "hit", "teleport", "force", "velocity", "wake" };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_woken_body_writes_its_pose_again(string waker)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box(new Vector3(0, 0.5f, 0));
        f.StepSeconds(4f);
        Assert.True(box.IsSleeping, "the box should have fallen asleep at rest");
        var rest = box.Transform.Position;

        switch (waker)
        {
            case "hit":
                f.Sphere(new Vector3(-3f, 0.5f, 0), 0.5f, mass: 5f).Velocity = new Vector3(8f, 0, 0);
                break;
            case "teleport":
                box.Transform.Position = rest + new Vector3(3f, 0, 0);
                break;
            case "force":
                box.AddForce(new Vector3(6f, 0, 0), ForceMode.VelocityChange);
                break;
            case "velocity":
                box.Velocity = new Vector3(6f, 0, 0);
                break;
            case "wake":
                // Woken on a slope of zero: it stays put, but it must be simulated (and synced) again.
                box.WakeUp();
                box.AngularVelocity = new Vector3(0, 5f, 0);
                break;
        }
        f.StepSeconds(0.75f);

        var moved = box.Transform.Position - rest;
        if (waker == "wake") Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) is < 0.999f and > -0.999f, $"{waker}: the box did not turn");
        else Assert.True(moved.Length() > 0.2f, $"{waker}: the transform stayed at {rest} (moved {moved})");
        // The transform is the body's pose, not a stale copy of it.
        Assert.True(Vector3.Distance(box.Transform.Position, box.WorldCenterOfMass) < 1e-4f, $"{waker}: transform {box.Transform.Position}, body {box.WorldCenterOfMass}");
    }

    [Fact]
    public void A_kinematic_platform_moved_every_frame_carries_a_box_that_slept_on_it()
    {
        using var f = new PhysicsFixture();
        var platform = f.Box(new Vector3(0, 0, 0), new Vector3(6f, 0.5f, 6f));
        platform.IsKinematic = true;
        var box = f.Box(new Vector3(0, 0.75f, 0));
        f.StepSeconds(4f);
        Assert.True(box.IsSleeping, "the box should have fallen asleep on the platform");

        const float Speed = 1f;
        var at = platform.Transform.Position;
        for (int i = 0; i < 90; i++)
        {
            at += new Vector3(0, 0, Speed * PhysicsFixture.Dt);
            platform.MovePosition(at);
            f.Step();
        }

        Assert.Equal(at.Z, platform.Transform.Position.Z, 3);
        Assert.True(box.Transform.Position.Z > 1f, $"the box was left behind at {box.Transform.Position}");
        Assert.InRange(box.Transform.Position.Y, 0.6f, 0.9f);
    }

    [Fact]
    public void A_box_sleeping_on_a_kinematic_platform_that_is_lifted_from_code_is_carried_up()
    {
        using var f = new PhysicsFixture();
        var platform = f.Box(new Vector3(0, 0, 0), new Vector3(6f, 0.5f, 6f));
        platform.IsKinematic = true;
        var box = f.Box(new Vector3(0, 0.75f, 0));
        f.StepSeconds(4f);
        Assert.True(box.IsSleeping);

        for (int i = 0; i < 60; i++)
        {
            platform.MovePosition(platform.Transform.Position + new Vector3(0, 0.5f * PhysicsFixture.Dt, 0));
            f.Step();
        }

        Assert.InRange(box.Transform.Position.Y, 1.1f, 1.4f);
    }

    [Fact]
    public void Frames_of_a_resting_field_and_a_driving_car_do_not_allocate()
    {
        using var f = new PhysicsFixture();
        f.Physics.Settings.Multithreaded = false;
        f.Ground(600f);
        for (int i = 0; i < 100; i++) f.Box(new Vector3(i % 10 * 1.5f, 0.5f, i / 10 * 1.5f));
        var car = TestVehicle.Build(f.World, new Vector3(-150f, 1f, -150f)); // far from the boxes: no contacts come or go
        car.Throttle = 1f;
        car.Steering = 0.3f;
        var camera = f.World.CreateObject("Camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<VehicleFollowCamera>().Target = car.Transform;
        f.StepSeconds(6f);

        // Whatever Jitter allocates itself is measured on the same scene stepped by Jitter alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(300);
        long frames = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) f.Physics.Jitter.Step(PhysicsFixture.Dt, false);
        long jitterOnly = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(frames <= jitterOnly + 1024, $"{frames} bytes in 300 frames; Jitter alone {jitterOnly}");
    }
}
