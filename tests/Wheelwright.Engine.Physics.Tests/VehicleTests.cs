using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Xunit;

namespace Wheelwright.Engine.Physics.Tests;

public class VehicleTests
{
    private static (PhysicsFixture F, VehicleController Car) FlatCar(int axles = 2)
    {
        var f = new PhysicsFixture();
        f.Ground(600f);
        var car = TestVehicle.Build(f.World, new Vector3(0, 1.0f, 0), axles);
        f.StepSeconds(2f);
        return (f, car);
    }

    [Fact]
    public void Car_accelerates_reaches_top_speed_and_brakes_to_rest()
    {
        var (f, car) = FlatCar();
        using var world = f;
        car.Throttle = 1f;
        f.StepSeconds(1.5f);
        Assert.True(car.ForwardSpeed > 5f, $"speed after 1.5 s: {car.ForwardSpeed}");
        f.StepSeconds(12f);
        float top = car.TopForwardSpeed;
        Assert.InRange(car.ForwardSpeed, top * 0.9f, top * 1.1f);

        car.Throttle = 0f;
        car.Brake = 1f;
        f.StepSeconds(6f);
        Assert.True(MathF.Abs(car.ForwardSpeed) < 0.05f, $"speed after braking: {car.ForwardSpeed}");
        Assert.True(car.Body!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Reversing_reports_negative_forward_speed()
    {
        var (f, car) = FlatCar();
        using var world = f;
        car.Throttle = -1f;
        f.StepSeconds(2f);
        Assert.True(car.ForwardSpeed < -3f, $"{car.ForwardSpeed}");
        Assert.True(Vector3.Dot(car.Body!.Velocity, car.Transform.Forward) < 0f);
    }

    [Fact]
    public void Car_at_rest_creeps_less_than_a_centimetre_in_ten_seconds()
    {
        var (f, car) = FlatCar();
        using var world = f;
        var start = car.Transform.Position;
        f.StepSeconds(10f);
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.01f, $"moved {Vector3.Distance(start, car.Transform.Position)}");
    }

    [Fact]
    public void Steering_at_constant_throttle_drives_a_steady_circle()
    {
        var (f, car) = FlatCar();
        using var world = f;
        car.MaxForwardSpeed = 200f; // about 8.4 m/s with 0.4 m wheels
        car.Throttle = 1f;
        car.Steering = 1f;
        f.StepSeconds(8f);
        var samples = new List<Vector3>();
        for (int i = 0; i < 240; i++) { f.Step(); if (i % 4 == 0) samples.Add(car.Transform.Position); }
        var centre = Centre(samples);
        var radii = samples.Select(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z))).ToArray();
        float mean = radii.Average();
        Assert.InRange(mean, 3f, 30f);
        Assert.True(radii.All(r => MathF.Abs(r - mean) < 0.1f * mean), $"radii {radii.Min()}..{radii.Max()}");
        Assert.True(car.Transform.Up.Y > 0.95f);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(10)]
    public void Car_is_stable_with_many_wheels(int axles)
    {
        var (f, car) = FlatCar(axles);
        using var world = f;
        var rest = car.Transform.Position;
        Assert.InRange(rest.Y, 0.3f, 0.6f);
        car.Throttle = 1f;
        car.Steering = 0.5f;
        f.StepSeconds(5f);
        car.Steering = -1f;
        f.StepSeconds(3f);
        car.Throttle = 0f;
        car.Steering = 0f;
        car.Brake = 1f;
        f.StepSeconds(5f);
        var p = car.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
        Assert.True(car.Transform.Up.Y > 0.95f, $"tilted: up {car.Transform.Up}");
        Assert.InRange(p.Y, rest.Y - 0.1f, rest.Y + 0.1f);
        Assert.True(car.Body!.AngularVelocity.Length() < 0.05f && car.Body.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Car_climbs_a_twenty_degree_ramp()
    {
        using var f = new PhysicsFixture();
        f.Ground(600f);
        // A 30 m ramp rising 20 degrees, starting 10 m ahead.
        float angle = 20f * MathUtil.Deg2Rad;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        var ramp = f.World.CreateObject("Ramp", position: new Vector3(0, 15f * MathF.Sin(angle) - 0.25f * MathF.Cos(angle), 10f + 15f * MathF.Cos(angle)), rotation: rot);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(8f, 0.5f, 30f);
        var car = TestVehicle.Build(f.World, new Vector3(0, 1f, 0));
        f.StepSeconds(1f);
        car.Throttle = 1f;
        float highest = 0f;
        for (int i = 0; i < 60 * 8; i++) { f.Step(); highest = MathF.Max(highest, car.Transform.Position.Y); }
        Assert.True(highest > 6f, $"highest point {highest}");
    }

    [Fact]
    public void Car_at_top_speed_goes_over_a_thin_ramp_instead_of_through_it()
    {
        using var f = new PhysicsFixture();
        f.Ground(1200f);
        float angle = 12f * MathUtil.Deg2Rad;
        var ramp = f.World.CreateObject("Ramp", position: new Vector3(0, 5f * MathF.Sin(angle), 180f + 5f * MathF.Cos(angle)),
            rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle));
        ramp.AddComponent<BoxCollider>().Size = new Vector3(8f, 0.1f, 10f);
        var car = TestVehicle.Build(f.World, new Vector3(0, 1f, 0));
        car.MaxForwardSpeed = 800f; // 33 m/s
        f.StepSeconds(1f);
        car.Throttle = 1f;
        float highest = 0f;
        while (car.Transform.Position.Z < 185f && f.Physics.StepCount < 60 * 40) { f.Step(); }
        Assert.True(car.ForwardSpeed > 25f, $"speed at the ramp {car.ForwardSpeed}");
        for (int i = 0; i < 60; i++) { f.Step(); highest = MathF.Max(highest, car.Transform.Position.Y); }
        Assert.True(highest > 2f, $"highest point {highest}: the car went through the ramp");
    }

    [Fact]
    public void Visual_wheels_follow_suspension_and_spin()
    {
        var (f, car) = FlatCar();
        using var world = f;
        var wheel = car.Wheels[0];
        var collider = wheel.Collider!;
        collider.GetWorldPose(out var pose, out _);
        Assert.Equal(pose, wheel.Visual!.Position, new Vec3Tolerance(1e-4f));
        Assert.InRange(collider.SuspensionCompression, 0.05f, 0.95f);
        car.Throttle = 1f;
        f.StepSeconds(1f);
        Assert.True(collider.Rpm > 50f, $"rpm {collider.Rpm}");
    }

    private static Vector3 Centre(List<Vector3> points)
    {
        // Least-squares circle through the samples (Kåsa fit) in the ground plane.
        double sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0, sxr = 0, szr = 0, sr = 0;
        int n = points.Count;
        foreach (var p in points)
        {
            double x = p.X, z = p.Z, r = x * x + z * z;
            sx += x; sz += z; sxx += x * x; szz += z * z; sxz += x * z; sxr += x * r; szr += z * r; sr += r;
        }
        var m = new[,] { { sxx, sxz, sx }, { sxz, szz, sz }, { sx, sz, (double)n } };
        var rhs = new[] { sxr, szr, sr };
        var sol = Solve3(m, rhs);
        return new Vector3((float)(sol[0] / 2), 0, (float)(sol[1] / 2));
    }

    private static double[] Solve3(double[,] a, double[] b)
    {
        double det(double[,] m) => m[0, 0] * (m[1, 1] * m[2, 2] - m[1, 2] * m[2, 1]) - m[0, 1] * (m[1, 0] * m[2, 2] - m[1, 2] * m[2, 0]) + m[0, 2] * (m[1, 0] * m[2, 1] - m[1, 1] * m[2, 0]);
        double d = det(a);
        var result = new double[3];
        for (int c = 0; c < 3; c++)
        {
            var m = (double[,])a.Clone();
            for (int r = 0; r < 3; r++) m[r, c] = b[r];
            result[c] = det(m) / d;
        }
        return result;
    }
}
