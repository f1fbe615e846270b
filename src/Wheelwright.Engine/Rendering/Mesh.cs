using System.Numerics;

namespace Wheelwright.Engine;

public enum MeshShape { Box, Cylinder, Wedge, Sphere, Capsule, Plane, Custom }

/// <summary>
/// Geometry to draw, described procedurally (the back end builds and caches GPU meshes per instance) or given
/// as triangles. Sizes: box full extents; cylinder radius X, height Y (axis Y, centred); sphere radius X;
/// capsule radius X, total height Y; wedge full extents, sloping from the top of −Z to the bottom of +Z; plane X by Z.
/// </summary>
public sealed class Mesh
{
    private int _triangleCount = -1;

    private Mesh(MeshShape shape, Vector3 size, int segments, Vector3[]? vertices, int[]? indices, Vector3[]? normals)
    {
        Shape = shape;
        Size = size;
        Segments = segments;
        Vertices = vertices;
        Indices = indices;
        Normals = normals;
        LocalBounds = ComputeBounds();
    }

    public MeshShape Shape { get; }
    public Vector3 Size { get; }
    public int Segments { get; }
    public Vector3[]? Vertices { get; }
    public int[]? Indices { get; }
    public Vector3[]? Normals { get; }
    public Bounds LocalBounds { get; }

    /// <summary>Triangles the mesh is drawn with (built once, on first ask).</summary>
    public int TriangleCount => _triangleCount >= 0 ? _triangleCount : _triangleCount = MeshGeometry.Build(this).Indices.Count / 3;

    public static Mesh Box(Vector3 size) => new(MeshShape.Box, Positive(size, nameof(size)), 0, null, null, null);
    public static Mesh Wedge(Vector3 size) => new(MeshShape.Wedge, Positive(size, nameof(size)), 0, null, null, null);
    public static Mesh Plane(float sizeX, float sizeZ) => new(MeshShape.Plane, new Vector3(sizeX, 0, sizeZ), 0, null, null, null);
    public static Mesh Sphere(float radius, int segments = 24) => new(MeshShape.Sphere, new Vector3(radius, radius, radius), segments, null, null, null);
    public static Mesh Cylinder(float radius, float height, int segments = 24) => new(MeshShape.Cylinder, new Vector3(radius, height, radius), segments, null, null, null);
    public static Mesh Capsule(float radius, float height, int segments = 16) => new(MeshShape.Capsule, new Vector3(radius, MathF.Max(height, 2 * radius), radius), segments, null, null, null);

    /// <summary>Triangles (counter-clockwise seen from outside); normals are computed flat when not given.</summary>
    public static Mesh Custom(Vector3[] vertices, int[] indices, Vector3[]? normals = null)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Index count must be a multiple of 3.", nameof(indices));
        foreach (var i in indices)
            if (i < 0 || i >= vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        if (normals is not null && normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex is required.", nameof(normals));
        return new(MeshShape.Custom, Vector3.Zero, 0, vertices, indices, normals);
    }

    private Bounds ComputeBounds() => Shape switch
    {
        MeshShape.Box or MeshShape.Wedge => new Bounds(Vector3.Zero, Size * 0.5f),
        MeshShape.Plane => new Bounds(Vector3.Zero, new Vector3(Size.X * 0.5f, 0, Size.Z * 0.5f)),
        MeshShape.Sphere => new Bounds(Vector3.Zero, Size),
        MeshShape.Cylinder or MeshShape.Capsule => new Bounds(Vector3.Zero, new Vector3(Size.X, Size.Y * 0.5f, Size.X)),
        _ => Vertices is { Length: > 0 } v
            ? Bounds.FromMinMax(v.Aggregate(v[0], Vector3.Min), v.Aggregate(v[0], Vector3.Max))
            : new Bounds(Vector3.Zero, Vector3.Zero),
    };

    private static Vector3 Positive(Vector3 v, string name) =>
        v.X > 0 && v.Y > 0 && v.Z > 0 ? v : throw new ArgumentOutOfRangeException(name, v, "Every size must be positive.");
}
