using System.Numerics;
using Wheelwright.Engine;

namespace Wheelwright.Game.Building;

/// <summary>
/// Where markings on the build platform go: its world bounds, the car's heading flattened onto it, and how far the
/// platform reaches from its centre along that heading.
/// </summary>
public readonly record struct PlatformFrame(SceneObject Platform, Car.Car Car, Bounds Bounds, Vector3 Forward, float Reach)
{
    /// <summary>The frame of the builder's platform and car; false while either is missing or the car points straight up.</summary>
    public static bool TryFor(CarBuilder? carBuilder, out PlatformFrame frame)
    {
        frame = default;
        if (carBuilder?.buildPlatform is not { } platform || carBuilder.car is not { } car) return false;
        if (platform.GetComponent<MeshRenderer>() is not { } renderer) return false;
        var bounds = renderer.WorldBounds;
        var forward = car.Transform.Forward with { Y = 0 };
        if (forward.LengthSquared() < 1e-6f) return false;
        forward = Vector3.Normalize(forward);
        float reach = MathF.Abs(forward.X) * bounds.Extents.X + MathF.Abs(forward.Z) * bounds.Extents.Z;
        frame = new PlatformFrame(platform, car, bounds, forward, reach);
        return true;
    }
}
