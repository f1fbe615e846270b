using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Wheelwright.Engine.Physics;

/// <summary>A cylinder centred on <see cref="Collider.Center"/>, <see cref="Height"/> long along local axis <see cref="Direction"/>.</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 1f;
    private int _direction = 1;

    public float Radius { get => _radius; set { if (_radius != value) { _radius = Positive(value, nameof(Radius)); Changed(); } } }
    public float Height { get => _height; set { if (_height != value) { _height = Positive(value, nameof(Height)); Changed(); } } }

    /// <summary>Axis of the cylinder: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction { get => _direction; set { if (_direction != value) { _direction = CheckDirection(value); Changed(); } } }

    internal override IEnumerable<LocalShape> CreateLocalShapes(Vector3 scale)
    {
        var (along, across) = AxisScale(scale, _direction);
        yield return new LocalShape(new CylinderShape(MathF.Max(_height * along, 1e-4f), MathF.Max(_radius * across, 1e-4f)), Center * scale, AxisRotation(_direction));
    }
}
