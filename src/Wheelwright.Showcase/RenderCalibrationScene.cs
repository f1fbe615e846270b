using System.Numerics;
using Wheelwright.Engine;

namespace Wheelwright.Showcase;

/// <summary>
/// A fixed scene for measuring the renderer against itself: 1,000 lit cubes in a 40 × 25 field on a ground plane
/// under the sun, seen from above at an angle. It never changes, so a level's frame time divided by this scene's,
/// measured in the same session at the same preset, tells how a level is drawn independent of the machine's speed.
/// </summary>
[ShowcaseScene(Name)]
public static class RenderCalibrationScene
{
    public const string Name = "RenderCalibration";
    public const int Columns = 40, Rows = 25;
    private const float Spacing = 1.6f;

    private static readonly Color[] Palette =
    [
        Color.FromHex("#3d8bfd"), Color.FromHex("#ff8a2a"), Color.FromHex("#f0524f"), Color.FromHex("#ffd23f"),
        Color.FromHex("#9b6cf0"), Color.FromHex("#2ec4b6"), Color.FromHex("#e9edf2"), Color.FromHex("#5c677d"),
    ];

    public static void Build(Scene scene)
    {
        var world = scene.World ?? throw new ArgumentException("The scene is not loaded.", nameof(scene));

        var camera = world.CreateObject("Main Camera", position: new Vector3(0, 16f, -26f));
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>().FieldOfView = 60f;
        camera.Transform.LookAt(new Vector3(0, 0, 6f), Vector3.UnitY);

        var sun = world.CreateObject("Sun", rotation: MathUtil.LookRotation(new Vector3(-0.6f, -1.2f, 0.45f), Vector3.UnitY));
        sun.AddComponent<Light>().Color = new Color(1f, 0.96f, 0.88f);

        var ground = world.CreateObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.Plane(200, 200);
        ground.Material = new Material { Color = Color.FromHex("#8fcf6a"), Smoothness = 0.05f };

        var materials = Palette.Select(c => new Material { Color = c, Smoothness = 0.35f }).ToArray();
        var cube = Mesh.Box(Vector3.One);
        for (int row = 0; row < Rows; row++)
        for (int column = 0; column < Columns; column++)
        {
            var position = new Vector3((column - (Columns - 1) / 2f) * Spacing, 0.5f, row * Spacing - 8f);
            var o = world.CreateObject($"Cube {row * Columns + column}", position: position,
                rotation: MathUtil.FromEulerDegrees(0, (row * 37 + column * 11) % 90, 0));
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = cube;
            r.Material = materials[(row * 3 + column) % materials.Length];
        }
    }
}
