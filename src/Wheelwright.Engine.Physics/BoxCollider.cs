using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Wheelwright.Engine.Physics;

/// <summary>A box given by its full size in local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0)) throw new ArgumentOutOfRangeException(nameof(Size), value, "Every size must be positive.");
            _size = value;
            Changed();
        }
    }

    internal override IEnumerable<LocalShape> CreateLocalShapes(Vector3 scale)
    {
        yield return new LocalShape(new BoxShape(Vector3.Max(_size * Abs(scale), new Vector3(1e-4f))), Center * scale, Quaternion.Identity);
    }
}
