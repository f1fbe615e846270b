using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wheelwright.Engine.Physics;

/// <summary>The convex hull of a set of local points (at most 300 points are used).</summary>
public sealed class ConvexHullCollider : Collider
{
    public const int MaxPoints = 300;
    private Vector3[] _points = [];

    /// <summary>Points in local space; the collider is their convex hull.</summary>
    public Vector3[] Points
    {
        get => _points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length is < 4 or > MaxPoints) throw new ArgumentException($"A hull needs between 4 and {MaxPoints} points; {value.Length} were given.", nameof(Points));
            _points = value;
            Changed();
        }
    }

    /// <summary>Takes the hull of a mesh's vertices.</summary>
    public void SetFromMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Points = mesh.Vertices ?? throw new ArgumentException("Only custom meshes have vertices; use a primitive collider for procedural shapes.", nameof(mesh));
    }

    internal override IEnumerable<LocalShape> CreateLocalShapes(Vector3 scale)
    {
        if (_points.Length < 4) yield break;
        var scaled = new JVector[_points.Length];
        for (int i = 0; i < _points.Length; i++) scaled[i] = _points[i] * scale;
        yield return new LocalShape(new PointCloudShape(scaled), Center * scale, Quaternion.Identity);
    }
}
