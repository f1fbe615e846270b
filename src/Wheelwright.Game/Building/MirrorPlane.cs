using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Building;

/// <summary>
/// Keeps the mirror switch in step with the builder (M flips it too) and, while mirroring, paints the car's
/// left-right centre plane on the platform as a thin translucent strip from the back edge to the front edge.
/// </summary>
public sealed class MirrorPlane : Component
{
    public const string ObjectName = "MirrorPlane";

    /// <summary>Width of the strip on the platform, in metres.</summary>
    public const float WIDTH = 0.12f;

    public static readonly Color StripColor = Color.FromHex("#4cc9f0b4");

    public CarBuilder? carBuilder;
    public Toggle? toggle;

    private SceneObject? _strip;

    /// <summary>The strip, once painted; null before mirroring is first switched on.</summary>
    public SceneObject? Strip => _strip.Exists() ? _strip : null;

    protected override void OnUpdate()
    {
        if (carBuilder is null) return;
        toggle?.SetIsOnWithoutNotify(carBuilder.mirroring);
        bool show = carBuilder.isBuilding && carBuilder.mirroring;
        if (show && Strip is null) Paint();
        if (Strip is { } strip && strip.ActiveSelf != show) strip.SetActive(show);
    }

    /// <summary>Lays the strip along the car's forward axis through its centre, the platform's length long.</summary>
    private void Paint()
    {
        if (!PlatformFrame.TryFor(carBuilder, out var frame)) return;
        var (platform, car, bounds, forward, reach) = frame;
        float length = 2f * reach;

        var strip = new SceneObject(ObjectName);
        var look = strip.AddComponent<MeshRenderer>();
        look.Mesh = Mesh.Box(new Vector3(WIDTH, 0.01f, length));
        look.Material = new Material { Color = StripColor, Unlit = true };
        look.CastShadows = false;
        World.AddToScene(strip, platform.Transform);
        // Through the car's centre, across the whole platform: the plane's trace where the platform meets it.
        var centre = car.Transform.Position;
        var along = Vector3.Dot(bounds.Center - centre, forward);
        strip.Transform.Position = new Vector3(centre.X, bounds.Max.Y + 0.02f, centre.Z) + forward * along;
        strip.Transform.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
        strip.Layer = platform.Layer;
        _strip = strip;
    }
}
