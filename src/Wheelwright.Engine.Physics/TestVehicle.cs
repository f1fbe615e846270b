using System.Numerics;

namespace Wheelwright.Engine.Physics;

/// <summary>Builds the test car of the physics test scene and tests: a box chassis on 2 to 20 wheels.</summary>
internal static class TestVehicle
{
    public const float ChassisMass = 150f;
    public const float WheelRadius = 0.4f;

    /// <summary>A car with <paramref name="axles"/> pairs of wheels spread along its 4 m chassis; the front pair steers.</summary>
    public static VehicleController Build(GameWorld world, Vector3 position, int axles = 2, float mass = ChassisMass)
    {
        if (axles is < 1 or > 10) throw new ArgumentOutOfRangeException(nameof(axles), axles, "Axles must be between 1 and 10.");
        var root = world.CreateObject("TestCar", position: position);
        var body = root.AddComponent<RigidBody>();
        body.Mass = mass;
        body.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;

        var chassis = world.CreateObject("Chassis", root.Transform, position + new Vector3(0, 0.2f, 0));
        chassis.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        var look = chassis.AddComponent<MeshRenderer>();
        look.Mesh = Mesh.Box(new Vector3(1.8f, 0.5f, 4f));
        look.Material = new Material { Color = Color.FromHex("#d9482b"), Smoothness = 0.6f };

        var cabin = world.CreateObject("Cabin", root.Transform, position + new Vector3(0, 0.65f, -0.3f));
        var cabinLook = cabin.AddComponent<MeshRenderer>();
        cabinLook.Mesh = Mesh.Box(new Vector3(1.5f, 0.4f, 1.8f));
        cabinLook.Material = new Material { Color = Color.FromHex("#2b3a4a"), Smoothness = 0.8f };

        var controller = root.AddComponent<VehicleController>();
        var tyre = new Material { Color = Color.FromHex("#1d1d1f"), Smoothness = 0.1f };
        for (int a = 0; a < axles; a++)
        {
            float z = axles == 1 ? 0f : 1.5f - 3f * a / (axles - 1);
            foreach (var x in new[] { -1.0f, 1.0f })
            {
                var mount = position + new Vector3(x, 0.1f, z);
                var wheelObject = world.CreateObject($"Wheel{a}{(x < 0 ? "L" : "R")}", root.Transform, mount);
                var wheel = wheelObject.AddComponent<WheelCollider>();
                wheel.Radius = WheelRadius;
                wheel.SuspensionDistance = 0.3f;
                wheel.Suspension = new SuspensionSpring(20000f, mass * 0.5f, 0.5f);
                var visual = world.CreateObject("Tyre", root.Transform, mount, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
                var tyreLook = visual.AddComponent<MeshRenderer>();
                tyreLook.Mesh = Mesh.Cylinder(WheelRadius, 0.3f);
                tyreLook.Material = tyre;
                controller.Wheels.Add(new VehicleWheel { Collider = wheel, Visual = visual.Transform, Drive = true, Brake = true, Steer = a == 0 });
            }
        }
        return controller;
    }
}
