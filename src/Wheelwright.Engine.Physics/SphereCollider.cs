using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Wheelwright.Engine.Physics;

/// <summary>A sphere; its radius follows the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { if (_radius != value) { _radius = Positive(value, nameof(Radius)); Changed(); } } }

    internal override IEnumerable<LocalShape> CreateLocalShapes(Vector3 scale)
    {
        var s = Abs(scale);
        yield return new LocalShape(new SphereShape(MathF.Max(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-4f)), Center * scale, Quaternion.Identity);
    }
}
