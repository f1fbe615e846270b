using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;

namespace Wheelwright.Game.Car;

/// <summary>
/// Where a car's weight sits, read from its build form: the mass, the centre of mass, and whether that centre lies
/// outside the wheels' footprint or so high that the car rolls over in its tightest turn at top speed.
/// </summary>
public sealed record CarBalance(float Mass, Vector3 CentreOfMass, int Wheels, bool OutsideWheels, bool TipsInTurn)
{
    private const float Gravity = 9.81f;

    /// <summary>The balance of the car's placed parts; the turn is the one the car's drive body would make.</summary>
    public static CarBalance Measure(Car car)
    {
        ArgumentNullException.ThrowIfNull(car);
        var parts = car.parts ?? throw new InvalidOperationException("The car has no parts container.");
        // As the drive body takes it: each part's mass at the part's own place.
        float mass = 0f;
        var weighted = Vector3.Zero;
        foreach (var body in parts.SceneObject.GetComponentsInHierarchy<RigidBody>())
        {
            mass += body.Mass;
            weighted += body.Transform.Position * body.Mass;
        }
        var centre = mass > 0f ? weighted / mass : parts.Position;
        var wheels = parts.SceneObject.GetComponentsInHierarchy<WheelMotorProperties>();
        if (wheels.Count == 0 || mass <= 0f) return new CarBalance(mass, centre, wheels.Count, false, false);

        // In the car's own frame, on the ground plane: x across, z along.
        var frame = car.Transform;
        var footprint = new List<Vector2>(wheels.Count);
        float ground = float.MaxValue;
        float radius = 0f;
        foreach (var wheel in wheels)
        {
            var at = frame.InverseTransformPoint(wheel.Transform.Position);
            footprint.Add(new Vector2(at.X, at.Z));
            float r = wheel.wheelCollider?.Radius ?? 0.5f;
            radius += r;
            ground = MathF.Min(ground, at.Y - r);
        }
        radius /= wheels.Count;
        var local = frame.InverseTransformPoint(centre);
        var hull = ConvexHull(footprint);
        float inside = InsideDistance(hull, new Vector2(local.X, local.Z));
        if (!(inside > 0f)) return new CarBalance(mass, centre, wheels.Count, true, false);

        var drive = car.carBodyTemplate?.GetComponentInHierarchy<VehicleController>();
        float topSpeed = wheels.Average(w => w.maxSpeed) * 2f * MathF.PI * radius / 60f;
        float friction = wheels.Average(w => w.tireFriction) * (drive?.TireFriction ?? 1f);
        float steer = (drive?.MaxSteerAngle ?? 30f) * (drive?.HighSpeedSteering ?? 0.45f) * MathUtil.Deg2Rad;
        float wheelbase = footprint.Max(p => p.Y) - footprint.Min(p => p.Y);
        // The sideways pull of the turn, no more than the tyres can hold before they slide.
        float sideways = wheelbase > 0f && steer > 0f
            ? MathF.Min(topSpeed * topSpeed * MathF.Tan(steer) / wheelbase, friction * Gravity)
            : friction * Gravity;
        // The part of the tyres' side force that acts at road level is what rolls the car about its outer wheels.
        float lever = (local.Y - ground) * (drive?.RollInfluence ?? 1f);
        bool tips = sideways * lever > Gravity * inside;
        return new CarBalance(mass, centre, wheels.Count, false, tips);
    }

    /// <summary>The hull of points, anticlockwise (monotone chain); fewer than three points come back as they are.</summary>
    public static List<Vector2> ConvexHull(IReadOnlyList<Vector2> points)
    {
        var sorted = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        if (sorted.Count < 3) return sorted;
        var hull = new List<Vector2>(sorted.Count * 2);
        foreach (var pass in new[] { sorted, Enumerable.Reverse(sorted).ToList() })
        {
            int start = hull.Count;
            foreach (var p in pass)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0f) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }

    /// <summary>How far a point lies inside an anticlockwise hull (its nearest edge); zero or less outside or on it.</summary>
    public static float InsideDistance(IReadOnlyList<Vector2> hull, Vector2 point)
    {
        if (hull.Count < 3) return 0f;
        float nearest = float.MaxValue;
        for (int i = 0; i < hull.Count; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hull.Count];
            float length = Vector2.Distance(a, b);
            if (length <= 0f) continue;
            nearest = MathF.Min(nearest, Cross(a, b, point) / length);
        }
        return nearest;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
