using System.Numerics;
using Wheelwright.Engine;

namespace Wheelwright.Game.Building;

/// <summary>
/// A flat arrow painted on the build platform behind the car's place, pointing the way the car will drive, so a
/// first car is not built sideways. It lies on the platform (no collider, no shadow) and shows and hides with it.
/// </summary>
public sealed class FrontArrow : Component
{
    public const string ObjectName = "FrontArrow";

    /// <summary>Length of the arrow from its tail to its tip, in metres.</summary>
    public const float LENGTH = 2.2f;

    public CarBuilder? carBuilder;

    private SceneObject? _arrow;

    protected override void OnFirstFrame() => Place();

    /// <summary>Paints the arrow for the car's heading now, replacing one painted before.</summary>
    public void Place()
    {
        if (_arrow.Exists()) _arrow.Destroy();
        _arrow = null;
        if (!PlatformFrame.TryFor(carBuilder, out var frame)) return;
        var (platform, _, bounds, forward, reach) = frame;
        // Behind the car's place, between it and the build camera: never hidden by the car, the hints or the drawer.
        float tail = -reach * 0.55f - LENGTH / 2;

        var arrow = new SceneObject(ObjectName);
        var look = arrow.AddComponent<MeshRenderer>();
        look.Mesh = Shape();
        look.Material = new Material { Color = Color.FromHex("#ff9f1c"), Smoothness = 0.1f };
        look.CastShadows = false;
        World.AddToScene(arrow, platform.Transform);
        arrow.Transform.Position = new Vector3(bounds.Center.X, bounds.Max.Y + 0.004f, bounds.Center.Z) + forward * tail;
        arrow.Transform.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
        arrow.Layer = platform.Layer;
        _arrow = arrow;
    }

    /// <summary>A shaft and a head on the XZ plane pointing along +Z, each triangle in both windings so it shows from above.</summary>
    public static Mesh Shape()
    {
        Vector3 P(float x, float z) => new(x, 0, z);
        float neck = LENGTH * 0.5f;
        var points = new[]
        {
            P(-0.35f, 0), P(-0.35f, neck), P(0.35f, 0), P(0.35f, neck),
            P(-1f, neck), P(0, LENGTH), P(1f, neck),
        };
        int[] up = { 0, 1, 2, 2, 1, 3, 4, 5, 6 };
        var indices = new int[up.Length * 2];
        for (int t = 0; t < up.Length; t += 3)
        {
            indices[2 * t] = up[t]; indices[2 * t + 1] = up[t + 1]; indices[2 * t + 2] = up[t + 2];
            indices[2 * t + 3] = up[t]; indices[2 * t + 4] = up[t + 2]; indices[2 * t + 5] = up[t + 1];
        }
        return Mesh.Custom(points, indices);
    }
}
