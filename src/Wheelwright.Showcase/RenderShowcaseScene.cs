using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Raylib;

namespace Wheelwright.Showcase;

/// <summary>
/// A small lit scene that shows the renderer's look: a build platform with a toy vehicle of boxes, wedges,
/// wheels and a booster, loose shapes casting soft shadows, one outlined part and an overlay panel.
/// </summary>
[ShowcaseScene("RenderShowcase")]
public static class RenderShowcaseScene
{
    private static readonly Color Grass = Color.FromHex("#8fcf6a");
    private static readonly Color Platform = Color.FromHex("#e9edf2");
    private static readonly Color PlatformRim = Color.FromHex("#9aa7b8");
    private static readonly Color Blue = Color.FromHex("#3d8bfd");
    private static readonly Color Orange = Color.FromHex("#ff8a2a");
    private static readonly Color Red = Color.FromHex("#f0524f");
    private static readonly Color Yellow = Color.FromHex("#ffd23f");
    private static readonly Color Tyre = Color.FromHex("#2e3440");
    private static readonly Color Hub = Color.FromHex("#d8dee9");
    private static readonly Color Purple = Color.FromHex("#9b6cf0");

    public static void Build(Scene scene)
    {
        var world = scene.World ?? throw new ArgumentException("The scene is not loaded.", nameof(scene));

        var camera = world.CreateObject("Main Camera", position: new Vector3(7.5f, 5.2f, -8.5f));
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>().FieldOfView = 45f;
        camera.Transform.LookAt(new Vector3(0, 0.8f, 0), Vector3.UnitY);

        var sun = world.CreateObject("Sun", rotation: MathUtil.LookRotation(new Vector3(-0.8f, -1.25f, 0.1f), Vector3.UnitY));
        sun.AddComponent<Light>().Color = new Color(1f, 0.96f, 0.88f);

        Solid(world, "Ground", Mesh.Plane(2000, 2000), Grass, new Vector3(0, 0, 0), smoothness: 0.05f);
        Solid(world, "Platform", Mesh.Cylinder(4.2f, 0.3f, 64), Platform, new Vector3(0, 0.15f, 0), smoothness: 0.2f);
        Solid(world, "Platform Rim", Mesh.Cylinder(4.5f, 0.2f, 64), PlatformRim, new Vector3(0, 0.1f, 0), smoothness: 0.2f);

        BuildVehicle(world);

        Solid(world, "Ball", Mesh.Sphere(0.7f, 32), Red, new Vector3(-3.6f, 0.7f, 3.4f), smoothness: 0.75f);
        Solid(world, "Capsule", Mesh.Capsule(0.4f, 1.8f), Yellow, new Vector3(3.4f, 0.9f, 3.2f), smoothness: 0.5f);
        Solid(world, "Crate", Mesh.Box(new Vector3(1.1f, 1.1f, 1.1f)), Purple, new Vector3(-4.2f, 0.55f, -2.4f),
            MathUtil.FromEulerDegrees(0, 25, 0), smoothness: 0.3f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            var pos = new Vector3(MathF.Cos(a) * 9f, 0.5f, MathF.Sin(a) * 9f + 6f);
            Solid(world, $"Post {i}", Mesh.Cylinder(0.25f, 1f), i % 2 == 0 ? Orange : Blue, pos, smoothness: 0.4f);
        }

        var effects = world.CreateObject("Build Outlines");
        effects.AddComponent<OutlineEffect>().LineWidth = 3f;

        world.CreateObject("Overlay").AddComponent<ShowcaseOverlay>();
    }

    private static void BuildVehicle(GameWorld world)
    {
        var car = world.CreateObject("Vehicle", position: new Vector3(0, 0.3f, 0), rotation: MathUtil.FromEulerDegrees(0, 215, 0));
        Part(world, car, "Chassis", Mesh.Box(new Vector3(1.8f, 0.45f, 3.0f)), Blue, new Vector3(0, 0.75f, 0));
        Part(world, car, "Cab", Mesh.Box(new Vector3(1.4f, 0.8f, 1.2f)), Blue, new Vector3(0, 1.38f, -0.5f), smoothness: 0.6f);
        var nose = Part(world, car, "Nose", Mesh.Wedge(new Vector3(1.8f, 0.6f, 0.9f)), Orange, new Vector3(0, 1.27f, 0.9f));
        var booster = Part(world, car, "Booster", Mesh.Cylinder(0.22f, 0.9f), Hub, new Vector3(0, 1.25f, -1.55f),
            MathUtil.FromEulerDegrees(90, 0, 0), smoothness: 0.85f);
        booster.Material.Emission = new Color(0.05f, 0.05f, 0.08f);
        foreach (var (x, z) in new[] { (-1.05f, 1.0f), (1.05f, 1.0f), (-1.05f, -1.0f), (1.05f, -1.0f) })
        {
            Part(world, car, "Tyre", Mesh.Cylinder(0.45f, 0.32f, 40), Tyre, new Vector3(x, 0.45f, z), MathUtil.FromEulerDegrees(0, 0, 90), smoothness: 0.15f);
            Part(world, car, "Hub", Mesh.Cylinder(0.22f, 0.36f, 24), Hub, new Vector3(x, 0.45f, z), MathUtil.FromEulerDegrees(0, 0, 90), smoothness: 0.7f);
        }

        var outline = nose.SceneObject.AddComponent<Outline>();
        outline.OutlineColor = new Color(0.2f, 0.95f, 0.35f);
        outline.FillColor = new Color(0.2f, 0.95f, 0.35f, 0.18f);
        outline.Renderers.Add(nose);
    }

    private static MeshRenderer Part(GameWorld world, SceneObject parent, string name, Mesh mesh, Color color, Vector3 localPosition,
        Quaternion? rotation = null, float smoothness = 0.35f)
    {
        var o = world.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return AddRenderer(o, mesh, color, smoothness);
    }

    private static MeshRenderer Solid(GameWorld world, string name, Mesh mesh, Color color, Vector3 position, Quaternion? rotation = null, float smoothness = 0.3f) =>
        AddRenderer(world.CreateObject(name, position: position, rotation: rotation ?? Quaternion.Identity), mesh, color, smoothness);

    private static MeshRenderer AddRenderer(SceneObject o, Mesh mesh, Color color, float smoothness)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material { Color = color, Smoothness = smoothness };
        return r;
    }
}
