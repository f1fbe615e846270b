using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wheelwright.Engine.Physics;

/// <summary>
/// Static triangle geometry (terrain, level meshes): triangles counter-clockwise seen from the solid side's outside.
/// It never belongs to a rigid body; back faces do not stop rays.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Sets the triangles: three indices per triangle into <paramref name="vertices"/>.</summary>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("Index count must be a multiple of 3.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        _vertices = vertices;
        _indices = indices;
        Changed();
    }

    /// <summary>Takes the triangles of a custom mesh.</summary>
    public void SetFromMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.Vertices is null || mesh.Indices is null) throw new ArgumentException("Only custom meshes have triangles; use a primitive collider for procedural shapes.", nameof(mesh));
        SetTriangles(mesh.Vertices, mesh.Indices);
    }

    internal override bool StaticOnly => true;

    internal override IEnumerable<LocalShape> CreateLocalShapes(Vector3 scale)
    {
        if (_indices.Length == 0) yield break;
        var scaled = new JVector[_vertices.Length];
        for (int i = 0; i < _vertices.Length; i++) scaled[i] = (_vertices[i] + Center) * scale;
        var mesh = new TriangleMesh(scaled, _indices, ignoreDegenerated: true);
        for (int t = 0; t < mesh.Indices.Length; t++)
            yield return new LocalShape(new TriangleShape(mesh, t), Vector3.Zero, Quaternion.Identity);
    }
}
