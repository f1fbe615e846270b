using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;

namespace Wheelwright.Showcase;

/// <summary>
/// A playground for the physics: ground and a bumpy terrain patch, ramps, a loose stack of boxes, a motor-driven
/// turntable on a hinge and a four-wheel car driven with the keyboard (arrows/WASD, Space brakes) under a chase camera.
/// </summary>
[ShowcaseScene(Name)]
public static class PhysicsTestScene
{
    public const string Name = "PhysicsTest";

    public static void Build(Scene scene)
    {
        var world = scene.World ?? throw new ArgumentException("The scene must be loaded in a world.", nameof(scene));

        var sun = world.CreateObject("Sun", rotation: MathUtil.FromEulerDegrees(50f, -30f, 0f));
        sun.AddComponent<Light>().Intensity = 1.1f;

        var ground = Solid(world, "Ground", new Vector3(0, -0.5f, 0), new Vector3(400f, 1f, 400f), "#6f9a55");
        ground.GetComponent<MeshRenderer>()!.Material.Smoothness = 0.05f;

        // Ramps of 10, 20 and 30 degrees, and a thin jump ramp.
        Ramp(world, new Vector3(-14f, 0, 30f), 10f, 24f, 0.5f);
        Ramp(world, new Vector3(0f, 0, 30f), 20f, 16f, 0.5f);
        Ramp(world, new Vector3(14f, 0, 30f), 30f, 10f, 0.5f);
        Ramp(world, new Vector3(0f, 0, -30f), 15f, 8f, 0.2f, 180f);

        Terrain(world, new Vector3(-64f, 0, -10f), 24, 1.5f);

        // A loose stack of boxes.
        for (int i = 0; i < 10; i++)
        {
            var box = Solid(world, "Crate", new Vector3(18f + (i % 2) * 0.05f, 0.5f + i * 1.0f, -6f), Vector3.One, i % 2 == 0 ? "#c8a064" : "#a47e48");
            box.AddComponent<RigidBody>().Mass = 10f;
        }
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4 - x; y++)
            {
                var box = Solid(world, "Crate", new Vector3(24f + x * 1.05f + y * 0.52f, 0.5f + y * 1.0f, -6f), Vector3.One, "#b99058");
                box.AddComponent<RigidBody>().Mass = 10f;
            }

        // A turntable: a plate on a motorised hinge about the vertical axis, with a wedge on it to be thrown off.
        var plate = Solid(world, "Turntable", new Vector3(-16f, 0.4f, -2f), new Vector3(8f, 0.3f, 8f), "#5a6e8c");
        var plateBody = plate.AddComponent<RigidBody>();
        plateBody.Mass = 200f;
        var hinge = plate.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitY;
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor(45f, 20000f);
        var wedge = world.CreateObject("Wedge", position: new Vector3(-14f, 1.1f, -2f));
        var wedgeLook = wedge.AddComponent<MeshRenderer>();
        wedgeLook.Mesh = Mesh.Wedge(new Vector3(1.5f, 1f, 2f));
        wedgeLook.Material = new Material { Color = Color.FromHex("#e0c040") };
        wedge.AddComponent<ConvexHullCollider>().Points = WedgePoints(new Vector3(1.5f, 1f, 2f));
        wedge.AddComponent<RigidBody>().Mass = 15f;

        // The car, with marks, sound and the chase camera.
        var car = TestVehicle.Build(world, new Vector3(0, 1f, 0));
        car.SceneObject.AddComponent<KeyboardVehicleInput>();
        car.SceneObject.AddComponent<TireEffects>();
        car.SceneObject.AddComponent<VehicleAudio>();

        var cam = world.CreateObject("Main Camera", position: new Vector3(0, 3f, -8f));
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().FieldOfView = 60f;
        var follow = cam.AddComponent<VehicleFollowCamera>();
        follow.Target = car.Transform;
        follow.Snap();
    }

    private static SceneObject Solid(GameWorld world, string name, Vector3 position, Vector3 size, string color, Quaternion? rotation = null)
    {
        var o = world.CreateObject(name, position: position, rotation: rotation);
        o.AddComponent<BoxCollider>().Size = size;
        var look = o.AddComponent<MeshRenderer>();
        look.Mesh = Mesh.Box(size);
        look.Material = new Material { Color = Color.FromHex(color) };
        return o;
    }

    /// <summary>A slab of the given length tilted up by <paramref name="degrees"/>, its low edge resting on the ground at <paramref name="foot"/>.</summary>
    private static void Ramp(GameWorld world, Vector3 foot, float degrees, float length, float thickness, float yaw = 0f)
    {
        float a = degrees * MathUtil.Deg2Rad;
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        var rotation = heading * tilt;
        var centreLocal = new Vector3(0, length * 0.5f * MathF.Sin(a) - thickness * 0.5f * MathF.Cos(a), length * 0.5f * MathF.Cos(a));
        Solid(world, $"Ramp {degrees}°", foot + Vector3.Transform(centreLocal, heading), new Vector3(6f, thickness, length), "#9a9486", rotation);
    }

    /// <summary>A gentle rolling patch of static triangle mesh.</summary>
    private static void Terrain(GameWorld world, Vector3 corner, int cells, float cellSize)
    {
        int n = cells + 1;
        var vertices = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float h = 0.6f * (MathF.Sin(x * 0.5f) * MathF.Cos(z * 0.4f) + 1f);
                vertices[z * n + x] = new Vector3(x * cellSize, h, z * cellSize);
            }
        var indices = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * n + x;
                // Counter-clockwise seen from above.
                indices[k++] = i; indices[k++] = i + n; indices[k++] = i + 1;
                indices[k++] = i + 1; indices[k++] = i + n; indices[k++] = i + n + 1;
            }
        var terrain = world.CreateObject("Terrain", position: corner);
        var mesh = Mesh.Custom(vertices, indices);
        terrain.AddComponent<MeshCollider>().SetFromMesh(mesh);
        var look = terrain.AddComponent<MeshRenderer>();
        look.Mesh = mesh;
        look.Material = new Material { Color = Color.FromHex("#7f8f4f"), Smoothness = 0.05f };
    }

    /// <summary>Corners of the engine's wedge mesh: full box at −Z sloping to its bottom edge at +Z.</summary>
    public static Vector3[] WedgePoints(Vector3 size)
    {
        var h = size * 0.5f;
        return
        [
            new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z),
            new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z),
        ];
    }
}
